/*
 * Checks that RunTaskInRoutine lets a routine wait for a task. Each test starts Runner.Await on a
 * task it controls through a TaskCompletionSource, runs frames while the task is open, then
 * completes or fails it and runs a few more.
 */
using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Analytics;

namespace Springbeat.Game.Tests.Analytics;

public sealed class TaskExtentTests
{
    private sealed class Runner : Behaviour
    {
        public bool Finished;

        public IEnumerator Await(Task task)
        {
            // Finished is set only if the inner wait ends without an error, which tells success
            // from failure.
            yield return task.RunTaskInRoutine();
            Finished = true;
        }
    }

    [Fact]
    public void The_routine_waits_frame_by_frame_and_ends_when_the_task_has_run()
    {
        var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var gate = new TaskCompletionSource();
        var routine = runner.StartRoutine(runner.Await(gate.Task));

        host.RunFrames(5);
        Assert.False(routine.IsDone);
        gate.SetResult();
        host.RunFrames(3);

        Assert.True(runner.Finished);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_failed_task_raises_its_own_error_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var gate = new TaskCompletionSource();
        runner.StartRoutine(runner.Await(gate.Task));
        host.RunFrames(2);

        gate.SetException(new FileNotFoundException("no such log"));
        // The error comes out of RunFrames as the task's own exception type, not wrapped in an
        // AggregateException.
        var error = Assert.Throws<FileNotFoundException>(() => host.RunFrames(3));

        Assert.Equal("no such log", error.Message);
        Assert.False(runner.Finished);
    }
}
