/*
 * Tests tweens from creation to completion, kill or loss of their target, mostly through a
 * HeadlessHost whose frames last 1/60 second. A typical test creates the host first, starts tweens
 * on objects made by Obj, runs a counted number of frames and compares positions, handles and
 * logged completions. Half a second is therefore 30 frames, and most expected values follow from
 * that. Intermediate positions are compared with a tolerance, while end values are often compared
 * exactly, since a finished tween must land on its target.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static Transform Obj(string name = "o", Vector3 at = default, Transform? parent = null)
    {
        // The position is set after the parent, so "at" is relative to the parent.
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    [Fact]
    public void One_jump_lands_exactly_on_its_end_with_the_apex_at_the_middle()
    {
        var host = new HeadlessHost();
        var body = Obj(at: new Vector3(1f, 0f, 2f));
        var end = new Vector3(3f, -0.3f, 6f);
        int completions = 0;
        var jump = body.TweenLocalJump(end, 3f, 1, 1f).OnComplete(() => completions++);

        host.RunFrames(15); // a quarter in: the parabola is at 3/4 of its height
        var line = Vector3.Lerp(new Vector3(1f, 0f, 2f), end, 0.25f);
        Near(line + new Vector3(0f, 0.75f * 3f, 0f), body.localPosition);

        host.RunFrames(15);
        line = Vector3.Lerp(new Vector3(1f, 0f, 2f), end, 0.5f);
        Near(line + new Vector3(0f, 3f, 0f), body.localPosition);

        // This makes 59 of 60 frames: the tween must still be active, and the next single frame
        // has to finish it and run the completion once.
        host.RunFrames(29);
        Assert.True(jump.IsActive);
        Assert.Equal(0, completions);
        host.RunFrames(1);
        Assert.Equal(end, body.localPosition); // exact, not merely close
        Assert.False(jump.IsActive);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Two_jumps_touch_down_at_the_middle_and_peak_at_each_quarter()
    {
        var host = new HeadlessHost();
        var body = Obj();
        // Two arcs share the second, so each takes 30 frames. After 15 frames the first arc is at
        // its middle, with y = 2, while the line has covered a quarter of its way, z = 1.
        body.TweenLocalJump(new Vector3(0f, 0f, 4f), 2f, 2, 1f);
        host.RunFrames(15);
        Near(new Vector3(0f, 2f, 1f), body.localPosition);
        host.RunFrames(15);
        Near(new Vector3(0f, 0f, 2f), body.localPosition);
        host.RunFrames(15);
        Near(new Vector3(0f, 2f, 3f), body.localPosition);
        host.RunFrames(15);
        Assert.Equal(new Vector3(0f, 0f, 4f), body.localPosition);
    }

    [Fact]
    public void Easing_applies_to_the_progress_of_the_line_and_of_the_arc()
    {
        var host = new HeadlessHost();
        var body = Obj();
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        body.TweenLocalJump(new Vector3(0f, 0f, 8f), 2f, 1, 1f).Ease(curve);
        var slider = Obj("slider");
        slider.TweenLocalMoveX(4f, 1f).Ease(Ease.OutQuad);

        host.RunFrames(15);
        const float p = 0.15625f; // the curve at a quarter of the time
        // The arc is 4p(1 - p) times the height, with the eased p: y = 1.0547 and z = 1.25. An arc
        // on plain time would stand at y = 1.5 here.
        Near(new Vector3(0f, 2f * 4f * p * (1f - p), 8f * p), body.localPosition);
        // 1 - 0.75^2 = 0.4375, so x is 1.75.
        Assert.Equal(4f * 0.4375f, slider.localPosition.X, 4); // OutQuad(0.25)
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var mover = new GameObject("mover").AddComponent<StartsTweenOnFrame>();
        // The component starts its tween in Update of frame 2. That frame must not advance it, so
        // x is still 0 after two frames and 1/60 after the third.
        mover.Frame = 2;
        host.RunFrames(2);
        Assert.Equal(0f, mover.transform.localPosition.X);
        host.RunFrames(1);
        Assert.Equal(1f / 60f, mover.transform.localPosition.X, 5);
    }

    [Fact]
    public void A_zero_duration_tween_completes_on_its_first_advance()
    {
        var host = new HeadlessHost();
        var t = Obj();
        var done = new List<int>();
        var tween = t.TweenScale(new Vector3(2f, 2f, 2f), 0f).OnComplete(() => done.Add(Time.frameCount));
        // A duration of zero does not complete the tween inside the call that makes it; the handle
        // stays active until a frame runs, which leaves time to attach OnComplete.
        Assert.True(tween.IsActive);
        Assert.Equal(Vector3.One, t.localScale); // nothing happens before phase 7
        host.RunFrames(1);
        Assert.Equal(new Vector3(2f, 2f, 2f), t.localScale);
        Assert.Equal(new[] { 1 }, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_completion_that_chains_a_new_tween_on_the_same_target_loops_until_killed()
    {
        var host = new HeadlessHost();
        var loop = new BounceLoop(Obj("ball"));
        loop.Bounce();

        // A hop of 0.08 s is 4.8 frames and ends on the fifth, so one bounce and hop take 65
        // frames and 195 frames make three full cycles.
        host.RunFrames(195);
        // Bounce: frames 1..60; hop starts the next frame: 61..65 (0.08 s is 5 frames); and so on.
        Assert.Equal(new[] { "bounce@60", "hop@65", "bounce@125", "hop@130", "bounce@190", "hop@195" }, loop.Log);
        Assert.Equal(new Vector3(0f, -0.3f, 0f), loop.Body.localPosition);

        host.RunFrames(25); // mid-bounce
        // Start and end are both at -0.3, so at 25 of 60 frames y is about -0.3 +
        // 3*4*0.4167*0.5833 = 2.6.
        Assert.True(loop.Body.localPosition.Y > 0.5f);
        // The count is 1 because the finished hops and bounces are gone and only the current
        // bounce is alive. With its completion never run, nothing restarts the loop.
        Assert.Equal(1, Tweens.Kill(loop.Body));
        var frozen = loop.Body.localPosition;
        host.RunFrames(120);
        Assert.Equal(6, loop.Log.Count); // killing ran no completion
        Assert.Equal(frozen, loop.Body.localPosition);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_target_and_completes_only_when_asked()
    {
        var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        var log = new List<string>();
        var ax = a.TweenLocalMoveX(10f, 1f).OnComplete(() => log.Add("ax"));
        var ay = a.TweenLocalMoveY(10f, 1f).OnComplete(() => log.Add("ay"));
        var bx = b.TweenLocalMoveX(10f, 1f).OnComplete(() => log.Add("bx"));
        host.RunFrames(30);

        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(ax.IsActive);
        Assert.False(ay.IsActive);
        Assert.True(bx.IsActive);
        host.RunFrames(10);
        // Ten more frames have run since the kill, yet both axes keep the halfway value of frame
        // 30.
        Assert.Equal(new Vector3(5f, 5f, 0f), a.localPosition, new VectorTolerance(Tol));
        Assert.Empty(log);

        // At frame 40 b is only two thirds of the way; completing puts it on its end value and
        // runs its completion within the call.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(new Vector3(10f, 0f, 0f), b.localPosition);
        Assert.Equal(new[] { "bx" }, log);
        Assert.Equal(0, Tweens.Kill(b, complete: true)); // nothing left
        Assert.Equal(new[] { "bx" }, log);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_kill_the_tween_that_reuses_it()
    {
        var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        // With zero duration this tween ends in the first frame, which frees its pooled object for
        // the next one.
        var old = a.TweenLocalMoveX(1f, 0f);
        host.RunFrames(1); // completes and goes back to the pool

        var fresh = b.TweenLocalMoveX(6f, 1f);
        Assert.Same(old.Core, fresh.Core); // the same pooled object...
        // Both handles now hold the same Core, so comparing the object cannot tell that the old
        // one is stale; it has to report inactive while the new one stays active.
        Assert.False(old.IsActive);
        old.Kill(complete: true); // ...but the old handle no longer reaches it
        old.OnComplete(() => throw new InvalidOperationException("stale handle"));
        Assert.True(fresh.IsActive);
        host.RunFrames(30);
        // Half of 6 after 30 of 60 frames: had the stale Kill reached the new tween, b would have
        // jumped to 6 at once.
        Assert.Equal(3f, b.localPosition.X, 4);
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill(); // the empty handle is harmless
    }

    [Fact]
    public void Sequence_joins_run_together_and_appends_run_after()
    {
        var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        var log = new List<string>();
        void Note(string what) => log.Add($"{what}@{Time.frameCount}");

        // Timeline: both moves run from 0 to 0.5 s, the pause lasts until 0.75 s, where the
        // callback fires, and the last move ends at 1.25 s. In frames these are 30, 45 and 75, as
        // in the log below.
        var seq = Tweens.Sequence()
            .Append(a.TweenLocalMoveX(1f, 0.5f).OnComplete(() => Note("a1")))
            .Join(b.TweenLocalMoveY(2f, 0.5f).OnComplete(() => Note("b1")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("cb"))
            .Append(a.TweenLocalMoveX(0f, 0.5f).OnComplete(() => Note("a2")))
            .OnComplete(() => Note("done"));
        // 0.5 + 0.25 + 0.5: the joined part runs alongside the first and the callback takes no
        // time.
        Assert.Equal(1.25f, seq.Duration, 5);

        host.RunFrames(15);
        // Had the parts also run on their own, a would be twice as far (and fighting the last part).
        Assert.Equal(0.5f, a.localPosition.X, 4);
        Assert.Equal(1f, b.localPosition.Y, 4);
        host.RunFrames(30); // 0.75 s: the pause is over
        Assert.Equal(1f, a.localPosition.X, 4);
        host.RunFrames(15);
        // The start value has to be read when the part begins. Taken when the part was created, it
        // would be 0, and a would not be at 0.5 here.
        Assert.Equal(0.5f, a.localPosition.X, 4); // the last part starts where the first left a
        host.RunFrames(15);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(new[] { "a1@30", "b1@30", "cb@45", "a2@75", "done@75" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_target_kills_the_sequence_holding_it_with_or_without_completing(bool complete)
    {
        {
            var host = new HeadlessHost();
            var a = Obj("a");
            var b = Obj("b");
            var log = new List<string>();
            var seq = Tweens.Sequence()
                .Append(a.TweenLocalMoveX(1f, 0.5f).OnComplete(() => log.Add("a1")))
                .AppendCallback(() => log.Add("cb"))
                .Append(b.TweenLocalMoveX(4f, 0.5f).OnComplete(() => log.Add("b1")))
                .OnComplete(() => log.Add("done"));
            host.RunFrames(15);

            // Only the second part moves b, and it has not begun yet, but the kill still finds the
            // sequence through it. The result counts the sequence as one, not its parts.
            Assert.Equal(1, Tweens.Kill(b, complete));
            Assert.False(seq.IsActive);
            host.RunFrames(60);
            if (complete)
            {
                // Completing plays out the rest in timeline order, so a1 and cb run before the
                // part of the killed target, and the sequence's own completion comes last.
                Assert.Equal(new[] { "a1", "cb", "b1", "done" }, log);
                Assert.Equal(1f, a.localPosition.X);
                Assert.Equal(4f, b.localPosition.X);
            }
            else
            {
                // Without completing, a stays halfway and the part for b never starts.
                Assert.Empty(log);
                Assert.Equal(0.5f, a.localPosition.X, 4);
                Assert.Equal(0f, b.localPosition.X);
            }
        }
    }

    [Fact]
    public void Tweens_of_a_destroyed_target_are_dropped_silently()
    {
        var host = new HeadlessHost();
        var gone = Obj("gone");
        var kept = Obj("kept");
        var log = new List<string>();
        gone.TweenLocalMoveX(5f, 0.5f).OnComplete(() => log.Add("gone"));
        // One destroyed target drops the whole sequence, though its other part moves a living
        // object, so "seq" is never logged. The separate tween on kept is unaffected and finishes.
        Tweens.Sequence()
            .Append(kept.TweenLocalMoveX(5f, 0.5f))
            .Join(gone.TweenScale(Vector3.Zero, 0.5f))
            .OnComplete(() => log.Add("seq"));
        var survivor = kept.TweenLocalMoveY(1f, 0.5f).OnComplete(() => log.Add("kept"));
        host.RunFrames(5);

        GameObject.Destroy(gone.gameObject);
        host.RunFrames(60);
        Assert.Equal(new[] { "kept" }, log);
        Assert.False(survivor.IsActive);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_scene_load_drops_the_old_scene_tweens_and_keeps_those_of_kept_objects()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        Transform? old = null;
        GameObject? panel = null;
        // The objects are made in the callback that builds the scene, so they belong to scene 0
        // and go away with it.
        scenes.Register(0, "first", _ =>
        {
            old = Obj("old");
            panel = new GameObject("panel");
        });
        scenes.Register(1, "second", _ => { });
        scenes.LoadImmediate(0);
        var kept = Obj("kept");
        GameObject.DontDestroyOnLoad(kept.gameObject);
        var log = new List<string>();
        old!.TweenLocalMoveX(1f, 1f).OnComplete(() => log.Add("old"));
        // A float tween has no target of its own. SetLink ties this one to the panel, so it is
        // dropped with it; the next one has no link and survives the load.
        Tweens.Float(0f, 1f, 1f, _ => { }).SetLink(panel).OnComplete(() => log.Add("panel"));
        Tweens.Float(0f, 1f, 1f, _ => { }).OnComplete(() => log.Add("free"));
        kept.TweenLocalMoveX(1f, 1f).OnComplete(() => log.Add("kept"));
        host.RunFrames(10);

        scenes.LoadImmediate(1);
        // Of the four tweens, those of old and panel are dropped, while the unlinked one and the
        // one on the kept object remain.
        Assert.Equal(2, host.World.Tweens.ActiveCount); // dropped at the load, before any further frame
        host.RunFrames(60);
        Assert.Equal(new[] { "free", "kept" }, log);
    }

    [Fact]
    public void Unscaled_tweens_run_on_real_time_while_the_game_is_paused()
    {
        var host = new HeadlessHost();
        var game = Obj("game");
        var real = Obj("real");
        // The scaled frame time is now zero, so the first tween makes no progress and stays
        // active, while the unscaled one gets its full half second from the 30 frames.
        Time.timeScale = 0f;
        var paused = game.TweenLocalMoveX(1f, 0.5f);
        real.TweenLocalMoveX(1f, 0.5f).SetUnscaled();
        host.RunFrames(30);
        Assert.Equal(0f, game.localPosition.X);
        Assert.Equal(1f, real.localPosition.X);
        Assert.True(paused.IsActive);
    }

    [Fact]
    public void Rotation_turns_the_short_way_and_ends_exactly()
    {
        var host = new HeadlessHost();
        var t = Obj();
        t.localEulerAngles = new Vector3(0f, 350f, 0f);
        t.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f);
        // From 350 to 10 degrees is a turn of 20, whose middle is 0, where W is 1 in size; the
        // long way round would pass 180 degrees, where W is 0. The absolute value is used because
        // q and -q are the same rotation.
        host.RunFrames(30);
        // Halfway the short way round is facing straight ahead, not 180 degrees away.
        Assert.True(MathF.Abs(t.localRotation.W) > 0.9999f, $"rotation {t.localRotation}");
        host.RunFrames(30);
        Assert.Equal(MathUtil.Euler(0f, 10f, 0f), t.localRotation);
    }

    [Fact]
    public void World_x_tween_under_a_moved_parent_leaves_the_other_axes_to_other_tweens()
    {
        var host = new HeadlessHost();
        var parent = Obj("parent", new Vector3(5f, 0f, 0f));
        var child = Obj("child", new Vector3(0f, 1f, 2f), parent);
        // Both tweens run on the same child at the same time. If the world tween wrote back the
        // whole position from its start, the y movement would be lost.
        child.TweenMoveX(10f, 0.5f);
        child.TweenLocalMoveY(3f, 0.5f);
        host.RunFrames(30);
        Assert.Equal(10f, child.position.X, 4);
        // World x 10 under a parent at x 5 is local x 5.
        Assert.Equal(5f, child.localPosition.X, 4);
        Assert.Equal(3f, child.localPosition.Y);
        Assert.Equal(2f, child.localPosition.Z);

        child.TweenMove(new Vector3(0f, 0f, 0f), 0.25f);
        host.RunFrames(15);
        Assert.Equal(new Vector3(-5f, 0f, 0f), child.localPosition, new VectorTolerance(Tol));
    }

    [Fact]
    public void Float_tween_hands_each_eased_value_to_its_setter()
    {
        var host = new HeadlessHost();
        float value = 0f;
        var tween = Tweens.Float(10f, 20f, 0.5f, v => value = v).Ease(Ease.OutQuad);
        host.RunFrames(15);
        // OutQuad(0.5) = 0.75, so the setter receives 10 + 0.75*10 = 17.5.
        Assert.Equal(17.5f, value, 4);
        host.RunFrames(15);
        Assert.Equal(20f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Parts_of_a_sequence_cannot_be_reused_and_a_running_sequence_cannot_change()
    {
        var host = new HeadlessHost();
        var a = Obj();
        var part = a.TweenLocalMoveX(1f, 0.5f);
        // Appending gives the part to this sequence, so a second one must refuse it. Appending a
        // sequence to itself is refused as well.
        var first = Tweens.Sequence().Append(part);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(part));
        Assert.Throws<ArgumentException>(() => first.Append(first));
        host.RunFrames(1);
        // After one frame the sequence is running and its parts are fixed.
        Assert.Throws<InvalidOperationException>(() => first.Append(a.TweenLocalMoveY(1f, 1f)));
        host.RunFrames(60);
        // By now its half second is over, and an ended sequence refuses additions in the same way.
        Assert.Throws<InvalidOperationException>(() => first.AppendInterval(1f));
    }

    /// <summary>The idle bounce of the ball: a tall arc, then a small hop, each started by the other's completion.</summary>
    private sealed class BounceLoop
    {
        public readonly Transform Body;
        public readonly List<string> Log = new(64);
        private readonly Action _onBounce;
        private readonly Action _onHop;
        /// <summary>
        /// Bounce and hop both land here, so each new arc starts and ends at the same point; only
        /// the first bounce starts elsewhere, at the body's initial position.
        /// </summary>
        private static readonly Vector3 Rest = new(0f, -0.3f, 0f);

        public BounceLoop(Transform body)
        {
            Body = body;
            _onBounce = () => { Log.Add($"bounce@{Time.frameCount}"); Hop(); };
            _onHop = () => { Log.Add($"hop@{Time.frameCount}"); Bounce(); };
        }

        public void Bounce() => Body.TweenLocalJump(Rest, 3f, 1, 1f).OnComplete(_onBounce);
        private void Hop() => Body.TweenLocalJump(Rest, 0.3f, 1, 0.08f).OnComplete(_onHop);
    }

    private sealed class StartsTweenOnFrame : Behaviour
    {
        public int Frame;

        protected internal override void Update()
        {
            // Testing for equality makes the tween start in one frame only, not anew in each later
            // one.
            if (Time.frameCount == Frame) transform.TweenLocalMoveX(1f, 1f);
        }
    }

    private sealed class VectorTolerance(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal items must share a hash code,
        /// which a hash of the coordinates could not promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
