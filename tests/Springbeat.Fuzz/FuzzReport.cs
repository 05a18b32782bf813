using System.Globalization;

namespace Springbeat.Fuzz;

/// <summary>What one run of a target came to.</summary>
public sealed record FuzzReport(string Target, long Inputs, long Taken, long Refused, IReadOnlyList<string> Failures, IReadOnlyList<string> Hangs,
    double Seconds, long PeakBytes, long MostBytesInACase)
{
    public bool Passed => Failures.Count == 0 && Hangs.Count == 0;

    /// <summary>One line of figures for the command line and the log.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"target={Target} inputs={Inputs} taken={Taken} refused={Refused} failures={Failures.Count} hangs={Hangs.Count} seconds={Seconds:0.0} peak_rss_mb={PeakBytes / 1048576.0:0.0} most_allocated_in_a_case_mb={MostBytesInACase / 1048576.0:0.0}");
}
