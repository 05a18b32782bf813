using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Import;

/// <summary>
/// The landings of a map made from a beat analysis, laid as the shipped maps are: the hops of the
/// difficulty (easy every other beat, normal every beat, hard beats and strong off-beats), none
/// in the first second (the ball leads in), never closer than the game's shortest landing gap, and
/// in a breakdown one hop every two bars, so those jumps become the high jumps there.
/// </summary>
public static class HopLayout
{
    public const double FirstHopSeconds = 1.0;
    public const double MinGapSeconds = 0.25;
    public const int BreakdownHopBeats = 8;

    /// <summary>Fewer hops than this is no map: the song has no beat to speak of.</summary>
    public const int MinimumHops = 16;

    public static List<double> Times(BeatAnalysis analysis, Difficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var hops = analysis.HopTimes(difficulty);
        var sections = analysis.Sections;
        double beat = analysis.Bpm > 0 ? 60.0 / analysis.Bpm : 0.5;
        // Half a beat of slack: a beat found a little early still starts the next two bars.
        double breakdownGap = (BreakdownHopBeats - 0.5) * beat;
        var kept = new List<double>(hops.Count);
        int section = 0;
        int breakdownOf = -1;
        double lastInBreakdown = double.NegativeInfinity;
        foreach (double t in hops)
        {
            if (t < FirstHopSeconds) continue;
            if (kept.Count > 0 && t - kept[^1] < MinGapSeconds - 1e-9) continue;
            while (section + 1 < sections.Count && sections[section].End <= t) section++;
            if (section < sections.Count && sections[section].IsBreakdown)
            {
                if (breakdownOf == section && t - lastInBreakdown < breakdownGap) continue;
                breakdownOf = section;
                lastInBreakdown = t;
            }
            kept.Add(t);
        }
        return kept;
    }

    /// <summary>The spread of the editor's layout pass for a difficulty (how far platforms stand apart sideways).</summary>
    public static int LayoutSpread(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => 2,
        Difficulty.Hard => 5,
        _ => 3,
    };
}
