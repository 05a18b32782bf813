using System.Globalization;

namespace Springbeat.Fuzz.Monkey;

/// <summary>What the monkey's runs came to: failures (throws, stalls), the slowest frame, and the memory held after each run (flat when nothing leaks).</summary>
public sealed record MonkeyReport(int Runs, long Frames, long Actions, IReadOnlyList<string> Failures, IReadOnlyDictionary<string, int> Scenes,
    double SlowestFrameMs, long PeakBytes, long FirstHeapBytes, long LastHeapBytes, long MostHeapBytes, double Seconds)
{
    public bool Passed => Failures.Count == 0;

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"target=monkey runs={Runs} frames={Frames} actions={Actions} failures={Failures.Count} slowest_frame_ms={SlowestFrameMs:0.0} " +
        $"heap_after_first_run_mb={FirstHeapBytes / 1048576.0:0.0} heap_after_last_run_mb={LastHeapBytes / 1048576.0:0.0} most_heap_mb={MostHeapBytes / 1048576.0:0.0} " +
        $"peak_rss_mb={PeakBytes / 1048576.0:0.0} seconds={Seconds:0.0} scenes={string.Join(',', Scenes.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + ":" + k.Value))}");
}
