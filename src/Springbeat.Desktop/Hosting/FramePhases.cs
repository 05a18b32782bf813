using System.Diagnostics;
using System.Globalization;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Where a frame's time goes, for --stats: the world's frame up to drawing (input, physics,
/// updates, routines, tweens, sound), the 3D view, the interface, the hand-over to the screen
/// (raylib's end of drawing: the buffer swap and the window's events), and the end of the frame
/// (destroys, scene loads, posted actions).
/// </summary>
public sealed class FramePhases
{
    public const int Update = 0, Scene = 1, Interface = 2, Present = 3, End = 4;
    private static readonly string[] Names = { "update", "scene", "ui", "present", "end" };

    private readonly FrameStats[] _phases = { new(), new(), new(), new(), new() };
    private readonly long[] _marks = new long[Names.Length + 1];

    /// <summary>Frames whose phases are counted (the host leaves the first one out, like the totals).</summary>
    public bool Counting { get; set; }

    public FrameStats this[int phase] => _phases[phase];

    /// <summary>The frame starts: the update phase begins.</summary>
    public void Begin() => _marks[0] = Stopwatch.GetTimestamp();

    /// <summary><paramref name="phase"/> ended now; the next one begins.</summary>
    public void Mark(int phase) => _marks[phase + 1] = Stopwatch.GetTimestamp();

    /// <summary>The frame ended: adds each phase's time.</summary>
    public void Complete()
    {
        Mark(End);
        if (!Counting) return;
        for (int i = 0; i < _phases.Length; i++)
            _phases[i].Add((_marks[i + 1] - _marks[i]) * 1000.0 / Stopwatch.Frequency);
    }

    public string Summary()
    {
        var parts = new string[_phases.Length];
        for (int i = 0; i < _phases.Length; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{Names[i]}={_phases[i].Median:0.00}/{_phases[i].Percentile(0.99):0.00}");
        return "phases median/p99 ms: " + string.Join(' ', parts);
    }
}
