/*
 * Checks that a log capture collects the lines of its own flow, including those from threads
 * started within it, and none from other flows.
 */
namespace Springbeat.Engine.Tests.Core;

public class LogCaptureTests
{
    [Fact]
    public void Captures_of_two_flows_logging_at_once_see_only_their_own_lines()
    {
        var seen = new IReadOnlyList<string>[2];
        using var bothCapturing = new Barrier(2);
        void Flow(int i)
        {
            using var capture = Log.Capture();
            // Used twice: here so that neither flow logs before both captures are open, and after
            // the loop so that neither capture closes while the other flow may still be logging.
            bothCapturing.SignalAndWait();
            for (int k = 0; k < 200; k++) Log.Info($"flow {i} line {k}");
            bothCapturing.SignalAndWait();
            seen[i] = capture.Lines;
        }
        var threads = new[] { new Thread(() => Flow(0)), new Thread(() => Flow(1)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(200, seen[i].Count);
            Assert.All(seen[i], l => Assert.StartsWith($"flow {i} ", l));
        }
    }

    [Fact]
    public void A_thread_started_once_the_flow_began_brings_its_lines_to_a_later_capture()
    {
        // Must come before the worker starts, because the thread takes on the flow it was started
        // in. That is how a capture opened later still gets its line.
        Log.BeginFlow();
        using var go = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            go.Wait();
            Log.Warning("from the worker");
            done.Set();
        });
        worker.Start();
        using var capture = Log.Capture();
        // Lets the worker log only now that the capture is open.
        go.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { (LogLevel.Warning, "from the worker") }, capture.Entries);

        // A disposed capture takes no more lines.
        capture.Dispose();
        Log.Info("after");
        Assert.Single(capture.Entries);
    }
}
