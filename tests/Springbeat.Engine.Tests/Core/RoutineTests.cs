/*
 * Checks in which frame routines and delayed actions resume, and what stops them. Each test builds
 * a headless host and a Runner through Make, starts routines, runs a fixed number of frames and
 * compares the Runner's log with entries of the form "what@frame". Steps is the routine most tests
 * use: it logs its start and then one entry after each wait. The expected numbers count 60 frames
 * to a second, so 0.5 s is 30 frames.
 */
using System.Collections;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
    }

    private static (HeadlessHost Host, Runner Runner) Make()
    {
        var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    /// <summary>
    /// Yields each item of waits in turn and logs it once the wait is over: 0.5f becomes
    /// Wait.Seconds(0.5f) and logs "sec0.5", "real:0.25" waits 0.25 real seconds, and null is
    /// yielded as it is and resumes in the next frame.
    /// </summary>
    private static IEnumerator Steps(Runner r, params object?[] waits)
    {
        // An iterator body runs only when advanced, so this entry shows the frame in which the
        // routine was started, not the one in which Steps was called.
        r.Log.Add($"start@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w switch
            {
                float s => Wait.Seconds(s),
                string real when real.StartsWith("real:") => Wait.Realtime(float.Parse(real[5..])),
                "eof" => Wait.EndOfFrame,
                _ => w,
            };
            r.Log.Add($"{Describe(w)}@{Time.frameCount}");
        }
    }

    private static string Describe(object? w) => w switch { null => "next", float s => $"sec{s}", string s => s, _ => w.GetType().Name };

    [Fact]
    public void Every_wait_kind_resumes_at_the_right_frame()
    {
        var (host, r) = Make();
        host.RunFrames(1);
        r.StartRoutine(Steps(r, null, 0.5f, "eof", "real:0.25"));
        Assert.Equal(new[] { "start@1" }, r.Log); // runs at once up to its first yield
        host.RunFrames(60);
        // next frame: 2; 0.5 s of game time = 30 frames later: 32; end of that frame: 32; 0.25 real = 15 frames: 47.
        Assert.Equal(new[] { "start@1", "next@2", "sec0.5@32", "eof@32", "real:0.25@47" }, r.Log);
    }

    [Fact]
    public void A_delayed_action_acts_in_the_frame_a_waiting_routine_would_is_stopped_with_its_owner_and_allocates_nothing()
    {
        var (host, r) = Make();
        host.RunFrames(1);
        Action mark = () => r.Log.Add($"after@{Time.frameCount}");
        r.StartRoutine(Steps(r, 0.5f));
        r.After(0.5f, mark);
        host.RunFrames(40);
        // Both were started in frame 1 and last 30 frames, so both act in frame 31, the routine
        // first.
        Assert.Equal(new[] { "start@1", "sec0.5@31", "after@31" }, r.Log);

        // Stopped when its object is deactivated, like a routine; the entries are then reused.
        r.Log.Clear();
        // Due after 12 frames; the 30 frames run below go well past that, so an empty log means it
        // was dropped and not just late.
        r.After(0.2f, mark);
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        host.RunFrames(30);
        Assert.Empty(r.Log);

        int acted = 0;
        Action count = () => acted++;
        // One round before measuring, so that first-use allocations are not counted. It also makes
        // acted 1, hence 51 after the 50 rounds below.
        r.After(0.05f, count);
        host.RunFrames(10);
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 50; i++)
        {
            r.After(0.05f, count);
            // 0.05 s is 3 frames, so 4 frames let each action run before the next is scheduled.
            host.RunFrames(4);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(51, acted);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Real_seconds_still_pass_with_time_scale_zero_and_game_seconds_do_not_for_routines_and_delayed_actions()
    {
        var (host, r) = Make();
        // Game time stands still from here while frames go on: the 0.5 real seconds still end at
        // frame 30.
        Time.timeScale = 0f;
        r.StartRoutine(Steps(r, "real:0.5"));
        r.AfterRealtime(0.5f, () => r.Log.Add($"after real@{Time.frameCount}"));
        var game = new GameObject("g").AddComponent<Runner>();
        game.StartRoutine(Steps(game, 0.1f));
        game.After(0.1f, () => game.Log.Add($"after@{Time.frameCount}"));
        host.RunFrames(40);
        Assert.Equal(new[] { "start@0", "real:0.5@30", "after real@30" }, r.Log);
        Assert.Equal(new[] { "start@0" }, game.Log);
        Time.timeScale = 1f;
        host.RunFrames(10);
        // The 40 frozen frames count for nothing; the 0.1 s takes 6 frames after the clock
        // restarts, giving 46.
        Assert.Equal(new[] { "start@0", "sec0.1@46", "after@46" }, game.Log);
    }

    [Fact]
    public void Until_waits_for_the_condition_and_nested_routines_are_awaited()
    {
        var (host, r) = Make();
        bool flag = false;
        IEnumerator Inner() { yield return Wait.Seconds(0.1f); r.Log.Add($"inner@{Time.frameCount}"); }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag);
            r.Log.Add($"flag@{Time.frameCount}");
            yield return Inner();
            r.Log.Add($"outer@{Time.frameCount}");
        }
        r.StartRoutine(Outer());
        host.RunFrames(5);
        Assert.Empty(r.Log);
        flag = true;
        host.RunFrames(10);
        // The flag is set after frame 5 and seen in frame 6, where Inner starts at once. Its 0.1 s
        // ends in frame 12, and Outer goes on one frame after the nested routine has finished.
        Assert.Equal(new[] { "flag@6", "inner@12", "outer@13" }, r.Log);
    }

    [Fact]
    public void Stopping_ends_a_routine_and_stopping_a_finished_one_does_nothing()
    {
        var (host, r) = Make();
        // Three waits, stopped after the first, so the two left over would show in the log if the
        // routine still ran.
        var routine = r.StartRoutine(Steps(r, null, null, null));
        host.RunFrames(1);
        r.StopRoutine(routine);
        host.RunFrames(5);
        Assert.Equal(new[] { "start@0", "next@1" }, r.Log);
        Assert.True(routine.IsDone);

        // With nothing to wait for, the routine runs to its end inside StartRoutine.
        var done = r.StartRoutine(Steps(r));
        Assert.True(done.IsDone);
        // The array is spelled out because a bare null would be taken as the params array itself,
        // and the foreach in Steps would throw.
        var other = r.StartRoutine(Steps(r, new object?[] { null }));
        r.StopRoutine(done); // finished: no effect on the others
        host.RunFrames(1);
        Assert.Contains("next@7", r.Log);
        Assert.True(other.IsDone);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_for_good()
    {
        var (host, r) = Make();
        var routine = r.StartRoutine(Steps(r, null, null, null));
        r.gameObject.SetActive(false);
        // The routine is done as soon as its owner is deactivated, with no frame in between.
        Assert.True(routine.IsDone);
        r.gameObject.SetActive(true);
        host.RunFrames(5);
        Assert.Equal(new[] { "start@0" }, r.Log);
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_at_the_end_of_the_frame()
    {
        var (host, _) = Make();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => host.World.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the action has been posted before the check; the -1 still there shows
        // that Post did not run it on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.RunFrames(1);
        Assert.Equal(mainThread, ranOn);
    }
}
