/*
 * Checks how an Animator moves through code-driven states, reads its parameters and reports
 * unknown names. Most tests start from Make, which builds a host, one animator and two states, and
 * then alternate Play calls with host.RunFrames, where a frame is 1/60 s. Clips write the time
 * they are given into the transform or a list, so the tests read poses back as times. The host is
 * created before any GameObject because it brings the world the objects live in, and each test has
 * its own.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A squash over half a second that hands over to "Idle", and an idle that only counts its calls.</summary>
    private static (HeadlessHost Host, Animator Animator, List<float> IdleTimes) Make()
    {
        var host = new HeadlessHost();
        var animator = new GameObject("ball").AddComponent<Animator>();
        var idle = new List<float>();
        animator.AddState("Idle", (_, _, time) => idle.Add(time));
        // The y scale is 1 minus the time in the state, so a pose tells its time: 0.8 means 0.2 s,
        // and 0.5 is the last pose at the length.
        animator.AddState("Jump", static (_, t, time) => t.localScale = new Vector3(1f, 1f - time, 1f), length: 0.5f, next: "Idle");
        return (host, animator, idle);
    }

    [Fact]
    public void Play_restarts_the_state_and_its_clip_follows_the_time_in_state()
    {
        var (host, animator, _) = Make();
        Assert.Equal("Idle", animator.CurrentState); // the first state added

        animator.Play("Jump");
        Assert.Equal("Jump", animator.CurrentState);
        Assert.Equal(Vector3.One, animator.transform.localScale); // first pose at once
        host.RunFrames(12);
        Assert.Equal(0.2f, animator.StateTime, 4);
        Assert.Equal(0.8f, animator.transform.localScale.Y, 4);

        animator.Play("Jump"); // already playing: starts over
        Assert.Equal(0f, animator.StateTime);
        host.RunFrames(6);
        Assert.Equal(0.9f, animator.transform.localScale.Y, 4);
    }

    [Fact]
    public void A_state_with_a_length_moves_on_to_its_next_state_after_its_last_pose()
    {
        var (host, animator, idle) = Make();
        animator.Play("Jump");
        // 29 frames are 0.483 s, just short of the 0.5 s length; the next frame reaches it, shows
        // the last pose and enters "Idle" at time zero.
        host.RunFrames(29);
        Assert.Equal("Jump", animator.CurrentState);
        host.RunFrames(1);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0.5f, animator.transform.localScale.Y, 4); // the pose at the end of "Jump"
        Assert.Equal(0f, animator.StateTime);
        // Drops the calls "Idle" has had so far, so the count below covers just the next three
        // frames.
        idle.Clear();
        host.RunFrames(3);
        Assert.Equal(3, idle.Count);
        Assert.Equal(3f / 60f, idle[^1], 4);
    }

    [Fact]
    public void A_state_that_holds_shows_its_pose_at_its_length_once_and_again_when_entered_anew()
    {
        var (host, animator, _) = Make();
        var times = new List<float>();
        animator.AddState("Pop", (_, t, time) =>
        {
            times.Add(time);
            t.localScale = new Vector3(MathF.Min(time / 0.25f, 1f));
        }, length: 0.25f, holds: true);
        animator.Play("Pop");
        // 30 frames are 0.5 s, twice the length, so the state has been holding for a while when
        // the calls are counted.
        host.RunFrames(30);
        int calls = times.Count;
        // Compared without tolerance: the final pose must get the length itself, not a sum of
        // frame times that lands near it.
        Assert.Equal(0.25f, times[^1]); // the pose at the length, after poses under it
        Assert.All(times.SkipLast(1), time => Assert.True(time < 0.25f));
        Assert.Equal(Vector3.One, animator.transform.localScale);
        host.RunFrames(30);
        Assert.Equal(calls, times.Count); // held: not called again
        Assert.Equal(1f, animator.StateTime, 4); // the time in the state still runs

        animator.Play("Pop");
        host.RunFrames(1);
        // Entering anew adds two calls: Play shows the pose at 0 at once, then the single frame
        // shows 1/60.
        Assert.Equal(new[] { 0f, 1f / 60f }, times.Skip(calls), new FloatClose());
        // A state either holds or moves on, so giving both a next state and holds is refused.
        Assert.Throws<ArgumentException>(() => animator.AddState("Bad", null, 0.5f, next: "Idle", holds: true));
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void A_disabled_animator_freezes_until_enabled_again()
    {
        var (host, animator, _) = Make();
        animator.Play("Jump");
        host.RunFrames(6);
        animator.enabled = false;
        // A full second would carry a running "Jump" past its 0.5 s, so staying at 0.1 s shows
        // that no time was counted.
        host.RunFrames(60);
        Assert.Equal("Jump", animator.CurrentState);
        Assert.Equal(0.1f, animator.StateTime, 4);
        Assert.Equal(0.9f, animator.transform.localScale.Y, 4);
        animator.enabled = true;
        host.RunFrames(6);
        Assert.Equal(0.2f, animator.StateTime, 4);
    }

    [Fact]
    public void Parameters_keep_what_was_set_and_read_as_zero_or_false_before()
    {
        var (_, animator, _) = Make();
        Assert.Equal(0f, animator.GetFloat("SpeedFlip"));
        Assert.False(animator.GetBool("IsLeft"));
        Assert.Equal(0, animator.GetInteger("SpecialVariant"));

        animator.SetFloat("SpeedFlip", 1.6f);
        animator.SetBool("IsLeft", true);
        animator.SetInteger("SpecialVariant", 1);
        animator.SetFloat("Direction", -0.25f);
        Assert.Equal(1.6f, animator.GetFloat("SpeedFlip"));
        Assert.True(animator.GetBool("IsLeft"));
        Assert.Equal(1, animator.GetInteger("SpecialVariant"));
        Assert.Equal(-0.25f, animator.GetFloat("Direction"));
        Assert.Equal(0f, animator.GetFloat("speedflip")); // names are exact
    }

    [Fact]
    public void A_clip_can_read_the_parameters()
    {
        var host = new HeadlessHost();
        var animator = new GameObject("npc").AddComponent<Animator>();
        animator.AddState("Walk", static (a, t, time) => t.localPosition = new Vector3(a.GetFloat("Direction") * time, 0f, 0f));
        animator.SetFloat("Direction", -2f);
        animator.Play("Walk");
        // Half a second at Direction -2 gives x = -2 * 0.5 = -1.
        host.RunFrames(30);
        Assert.Equal(-1f, animator.transform.localPosition.X, 4);
    }

    [Fact]
    public void Playing_an_unknown_state_warns_once_and_keeps_the_current_state()
    {
        var (host, animator, _) = Make();
        animator.Play("Jump");
        host.RunFrames(3);
        // Capturing starts before both calls, so a second warning for the same name would be
        // counted.
        using var log = Log.Capture();
        animator.Play("Win");
        animator.Play("Win");
        Assert.Equal("Jump", animator.CurrentState);
        Assert.Equal(0.05f, animator.StateTime, 4);
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("Win", warnings[0].Message);
    }
}
