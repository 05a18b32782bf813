using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// The beats a shipped song really has, read from its recipe: every quarter note (four sixteenth
/// steps; swing only delays the odd sixteenths) from the first struck sound to the last: drum hits
/// and the notes of bass, chords and lead (the pad swells in, it strikes nothing). Before the
/// first there is nothing to hear a beat in, after the last only ringing. The map's landings are
/// a choice among these beats, not all of them.
/// </summary>
internal sealed class RecipeTruth
{
    public RecipeTruth(SongRecipe recipe)
    {
        var a = SongArrangement.Build(recipe);
        int first = int.MaxValue, last = 0;
        foreach (var hit in a.Drums)
        {
            first = Math.Min(first, hit.Start);
            last = Math.Max(last, hit.Start);
        }
        foreach (var notes in a.ChordVoices.Append(a.Bass).Append(a.Lead))
        {
            foreach (var note in notes)
            {
                first = Math.Min(first, note.Start);
                last = Math.Max(last, note.Start);
            }
        }
        double from = first / (double)SongArrangement.SampleRate - 0.005, to = last / (double)SongArrangement.SampleRate + 0.005;
        for (int step = 0; step < a.TotalSteps; step += 4)
        {
            double t = a.StepTime(step);
            if (t >= from && t <= to) Beats.Add(t);
        }
        foreach (var hit in a.Drums)
        {
            if (hit.Kind is DrumKind.Hat or DrumKind.Open) continue;
            double t = hit.Start / (double)SongArrangement.SampleRate;
            int step = (int)Math.Round(t / a.StepSeconds);
            if (step % 4 == 2 && !OffBeats.Contains(t)) OffBeats.Add(t);
        }
        OffBeats.Sort();
        Bpm = recipe.Tempo;
        int start = 0;
        foreach (var section in recipe.Sections)
        {
            Sections.Add((a.StepTime(start), section.Name));
            start += section.Bars * SongArrangement.StepsPerBar;
        }
        Length = a.LengthSeconds;
    }

    public List<double> Beats { get; } = new();

    /// <summary>Kicks, snares, claps and crashes halfway between two beats (hats left out: they tick
    /// on every half beat of most songs and mark no hop of their own).</summary>
    public List<double> OffBeats { get; } = new();

    public double Bpm { get; }

    /// <summary>Each section's start in seconds and its name ("intro", "break", ...).</summary>
    public List<(double Start, string Name)> Sections { get; } = new();

    public double Length { get; }

    public static bool IsBreak(string sectionName) => sectionName.Contains("break", StringComparison.OrdinalIgnoreCase);
}
