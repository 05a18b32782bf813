/*
 * Sets each song's analysis against the truth read from its recipe and gathers every miss as a
 * line of text in one shared list. Beats, tempo, breaks and verdict are judged song by song.
 * Section starts are only counted inside the loop and judged over the whole batch after it, so one
 * song with few starts found does not fail alone. The off-beat score is printed but has no limit.
 * The single assertion comes last and joins the gathered lines into its message.
 */
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// What the analysis must get right in the shipped songs, whose beats and sections the recipes
/// say: every beat within 50 ms (F at least 0.95), the tempo within 1 %, every break found as a
/// breakdown and nothing else, and most section starts within two beats. Every figure is printed;
/// the checks come after, so one song's failure still shows the others.
/// </summary>
internal static class ShippedSongChecks
{
    public static void Check(IReadOnlyList<ShippedSongAnalyses.Song> songs, ITestOutputHelper output)
    {
        var failures = new List<string>();
        int startsFound = 0, starts = 0, startsRight = 0, startsGiven = 0;
        output.WriteLine("song                    F(±50 ms)  beats found/true  bpm found/true  confidence  starts found  breaks found  off-beats F");
        foreach (var song in songs)
        {
            var analysis = song.Analysis;
            var truth = song.Truth;
            double f = BeatScore.FMeasure(analysis.BeatTimes, truth.Beats, 0.05);
            // A relative error, so 121 found against 120 gives 0.008 and passes the 0.01 limit,
            // while half or double the tempo gives 0.5 or 1 and fails.
            double tempoError = Math.Abs(analysis.Bpm / truth.Bpm - 1);

            double beat = 60 / truth.Bpm;
            // The first start is dropped on both sides: a recipe's first section begins at step 0,
            // which would count as a free hit.
            var recipeStarts = truth.Sections.Skip(1).Select(s => s.Start).ToList();
            var foundStarts = analysis.SectionStarts.Skip(1).ToList();
            // At 120 a minute the window is 1.01 s either way. Starts are not paired off, so one
            // found start may serve two recipe starts; the reverse count below makes surplus
            // starts cost something.
            int hit = recipeStarts.Count(t => foundStarts.Any(s => Math.Abs(s - t) <= 2 * beat + 0.01));
            startsFound += hit;
            starts += recipeStarts.Count;
            startsRight += foundStarts.Count(s => recipeStarts.Any(t => Math.Abs(s - t) <= 2 * beat + 0.01));
            startsGiven += foundStarts.Count;

            int breaks = 0, breaksFound = 0;
            for (int i = 0; i < truth.Sections.Count; i++)
            {
                double from = truth.Sections[i].Start;
                double to = i + 1 < truth.Sections.Count ? truth.Sections[i + 1].Start : truth.Length;
                // Sums the overlap of every breakdown with this section, negative overlaps clipped
                // to zero. For a section from 10 to 20 s, a breakdown from 14 to 22 s covers 6 s,
                // over half, so the section counts as a breakdown.
                double covered = analysis.Sections.Where(s => s.IsBreakdown).Sum(s => Math.Max(0, Math.Min(to, s.End) - Math.Max(from, s.Start)));
                bool breakdown = covered >= 0.5 * (to - from);
                if (RecipeTruth.IsBreak(truth.Sections[i].Name))
                {
                    breaks++;
                    if (breakdown) breaksFound++;
                    else failures.Add($"{song.NameBin}: the {truth.Sections[i].Name} at {from:0.0} s is not found as a breakdown");
                }
                else if (breakdown)
                {
                    failures.Add($"{song.NameBin}: the {truth.Sections[i].Name} at {from:0.0} s is taken for a breakdown");
                }
            }
            double offBeatF = BeatScore.FMeasure(analysis.StrongOffBeats.Select(b => b.Time).ToList(), truth.OffBeats, 0.05);

            output.WriteLine($"{song.NameBin,-24}{f,9:0.000}  {analysis.Beats.Count,7}/{truth.Beats.Count,-8} {analysis.Bpm,8:0.00}/{truth.Bpm,-6} {analysis.Confidence,10:0.00}  {hit,6}/{recipeStarts.Count,-6} {breaksFound,6}/{breaks,-6} {offBeatF,10:0.00}");
            if (f < 0.95) failures.Add($"{song.NameBin}: F = {f:0.000}");
            if (tempoError > 0.01) failures.Add($"{song.NameBin}: tempo {analysis.Bpm:0.00} against {truth.Bpm}");
            if (analysis.Verdict != Springbeat.Game.Import.Analysis.BeatVerdict.SteadyBeat) failures.Add($"{song.NameBin}: {analysis.VerdictText}");
        }
        output.WriteLine($"section starts within two beats: {startsFound} of {starts} recipe starts found, {startsRight} of {startsGiven} found starts right");
        if (startsFound < 0.6 * starts) failures.Add($"only {startsFound} of {starts} section starts found");
        if (startsRight < 0.6 * startsGiven) failures.Add($"only {startsRight} of {startsGiven} found section starts are real");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
