/*
 * Expands a recipe into sample-stamped drum, note and riser events and a list of landing steps.
 * Build checks the recipe, derives its length and walks the sections in order; AddSection loops
 * each section's patterns into the shared event lists, and CheckLandings then judges the completed
 * landings. Positions pass from step to seconds in StepTime and on to samples in StepSample, so
 * swing reaches every event alike. A single random generator runs through the whole walk, which
 * makes the order of its draws part of the result. Broken rules are reported as
 * InvalidDataException.
 */
namespace Springbeat.Game.Content;

/// <summary>
/// A recipe laid out in time: every drum hit, note and riser at its sample, and the steps where
/// the ball lands. Building it checks the recipe; the renderer and the beat list both read it, so
/// the heard hits and the landings come from the same steps.
/// </summary>
internal sealed class SongArrangement
{
    public const int SampleRate = 44100;
    public const int StepsPerBar = 16;
    /// <summary>
    /// Must be at least the size of the largest chord: a seventh chord has four tones, and tone v
    /// is stored in list v.
    /// </summary>
    public const int Voices = 4;

    /// <summary>Seconds left after the last bar for the final chord and the reverb to ring out.</summary>
    public const double TailSeconds = 3.0;

    /// <summary>Shortest gap between two landings, and the earliest first landing.</summary>
    public const double MinLandingGap = 0.25;
    public const double MinFirstLanding = 1.0;

    public required SongRecipe Recipe { get; init; }
    public required double StepSeconds { get; init; }
    public required int TotalSteps { get; init; }
    public required int TotalSamples { get; init; }
    public List<DrumHit> Drums { get; } = new();
    public List<NoteEvent> Bass { get; } = new();
    public List<NoteEvent> Lead { get; } = new();
    public List<NoteEvent>[] ChordVoices { get; } = NewVoices();
    public List<NoteEvent>[] PadVoices { get; } = NewVoices();
    public List<RiserEvent> Risers { get; } = new();
    /// <summary>
    /// Song steps in ascending order, because sections and their steps are walked forwards;
    /// CheckLandings depends on that order.
    /// </summary>
    public List<int> LandingSteps { get; } = new();

    private static List<NoteEvent>[] NewVoices()
    {
        var v = new List<NoteEvent>[Voices];
        for (int i = 0; i < Voices; i++) v[i] = new List<NoteEvent>();
        return v;
    }

    /// <summary>
    /// Odd steps come late by the swing fraction of a step. At tempo 120 a step is 0.125 s, so with
    /// swing 0.2 step 3 falls at 0.375 + 0.025 = 0.4 s. Swing stays below 0.5, so a late step never
    /// reaches the next one.
    /// </summary>
    public double StepTime(int step)
    {
        double t = step * StepSeconds;
        if ((step & 1) == 1) t += Recipe.Swing * StepSeconds;
        return t;
    }

    /// <summary>
    /// Rounds the step's absolute time rather than adding up rounded step lengths, so the error
    /// stays within half a sample however long the song.
    /// </summary>
    public int StepSample(int step) => (int)Math.Round(StepTime(step) * SampleRate, MidpointRounding.ToEven);

    /// <summary>Landing i in seconds, to the millisecond, as the beat string carries it.</summary>
    public double LandingTime(int i) => Math.Round(StepTime(LandingSteps[i]) * 1000, MidpointRounding.ToEven) / 1000;

    public double LengthSeconds => TotalSamples / (double)SampleRate;

    /// <summary>Samples of a song of this tempo and length in steps, the tail included: the song's
    /// length follows from its tempo and bars alone.</summary>
    public static int TotalSamplesFor(double tempo, int totalSteps)
    {
        // Four steps make a beat, hence 60 / 4 / tempo. At tempo 120 two bars are 32 × 0.125 = 4
        // s, and with the tail 7 s or 308700 samples.
        double stepSeconds = 15.0 / tempo;
        return (int)Math.Round((totalSteps * stepSeconds + TailSeconds) * SampleRate);
    }

    /// <summary>The length in samples of a recipe that has been checked, without laying it out.</summary>
    public static int TotalSamplesOf(SongRecipe r)
    {
        int totalSteps = 0;
        foreach (var s in r.Sections) totalSteps += s.Bars * StepsPerBar;
        return TotalSamplesFor(r.Tempo, totalSteps);
    }

    /// <summary>The longest song a recipe may make: its render, and every map of it, stay within bounds.</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>The checks on what a song's length follows from, shared by the builder and the
    /// catalogue's quick reading of a recipe.</summary>
    public static void CheckLength(double tempo, int sections, long totalSteps)
    {
        // The range is tested in negated form so that NaN, which fails every comparison, is
        // refused too; the other floating-point checks here do the same.
        if (!(tempo >= 40 && tempo <= 250)) throw new InvalidDataException($"tempo {tempo} is outside 40 to 250 beats per minute");
        if (sections == 0) throw new InvalidDataException("the song has no sections");
        double seconds = totalSteps * (15.0 / tempo) + TailSeconds;
        if (seconds > MaxSeconds)
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the song would last {seconds / 60:0.#} minutes; a song may last at most {MaxSeconds / 60:0} minutes"));
    }

    /// <summary>Steps of a section of this many bars, which must lie between 1 and 256.</summary>
    public static int SectionSteps(string name, int bars)
    {
        if (bars < 1 || bars > 256) throw new InvalidDataException($"section \"{name}\" has {bars} bars");
        return bars * StepsPerBar;
    }

    /// <summary>
    /// Everything that can be judged without laying out the song is checked first; faults in
    /// patterns, progressions and landings emerge while the sections are being added.
    /// </summary>
    public static SongArrangement Build(SongRecipe r)
    {
        if (!(r.Tempo >= 40 && r.Tempo <= 250)) throw new InvalidDataException($"tempo {r.Tempo} is outside 40 to 250 beats per minute");
        if (!(r.Swing >= 0 && r.Swing < 0.5)) throw new InvalidDataException($"swing {r.Swing} is outside 0 to 0.5");
        // Summed as a long so that a great many sections cannot overflow before CheckLength sees
        // the total. Past that check at most 19950 steps remain (1197 s at 0.06 s a step, tempo
        // 250), so the int sum further down fits.
        long steps = 0;
        foreach (var s in r.Sections) steps += SectionSteps(s.Name, s.Bars);
        CheckLength(r.Tempo, r.Sections.Count, steps);
        if (!(r.Space >= 0 && r.Space <= 1)) throw new InvalidDataException($"space {r.Space} is outside 0 to 1");
        if (!(r.Duck >= 0 && r.Duck <= 1)) throw new InvalidDataException($"duck {r.Duck} is outside 0 to 1");
        CheckPatch(r.Bass, "bass");
        CheckPatch(r.Chords, "chords");
        CheckPatch(r.Pad, "pad");
        CheckPatch(r.Lead, "lead");
        if (r.Kit.Style is not ("analog" or "chip")) throw new InvalidDataException($"unknown drum kit style \"{r.Kit.Style}\" (analog, chip)");
        int[] scale = MusicTheory.Scale(r.Scale);
        int pc = MusicTheory.PitchClass(r.Key);

        int totalSteps = 0;
        foreach (var s in r.Sections) totalSteps += SectionSteps(s.Name, s.Bars);
        double stepSeconds = 15.0 / r.Tempo;
        // Recipe and StepSeconds have to be set before any section is added, since StepTime reads
        // both.
        var a = new SongArrangement
        {
            Recipe = r,
            StepSeconds = stepSeconds,
            TotalSteps = totalSteps,
            TotalSamples = TotalSamplesFor(r.Tempo, totalSteps),
        };
        // Keeps the low 32 bits without sign extension, so a seed of -1 becomes 4294967295.
        var rng = new SynthRandom((ulong)(uint)r.Seed);

        int sectionStart = 0;
        foreach (var s in r.Sections)
        {
            // The generator goes by reference so that each section continues the sequence where
            // the previous one stopped. An edit that changes the number of draws in one section
            // therefore alters the velocities in all later ones.
            a.AddSection(s, sectionStart, scale, pc, ref rng);
            sectionStart += s.Bars * StepsPerBar;
        }
        // Runs after the last section so that gaps across section borders are measured as well.
        a.CheckLandings();
        return a;
    }

    /// <summary>Faults in a patch are found here, before rendering, with the instrument named.</summary>
    private static void CheckPatch(InstrumentPatch p, string what)
    {
        try
        {
            // Called only for its exception; the catch puts the instrument's name in front of the
            // message.
            Oscillator.Parse(p.Wave);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what}: {e.Message}");
        }
        // Together with a pitch class of 0 to 11 this holds the tonic between MIDI 12 and 119.
        if (p.Octave < 0 || p.Octave > 8) throw new InvalidDataException($"{what}: octave {p.Octave} is outside 0 to 8");
        if (!(p.Cutoff > 0 && p.Cutoff <= 20000)) throw new InvalidDataException($"{what}: cutoff {p.Cutoff} Hz is outside 0 to 20000");
        if (!(p.Resonance >= 0 && p.Resonance <= 0.97)) throw new InvalidDataException($"{what}: resonance {p.Resonance} is outside 0 to 0.97");
        if (!(p.Sustain >= 0 && p.Sustain <= 1)) throw new InvalidDataException($"{what}: sustain {p.Sustain} is outside 0 to 1");
        if (!(p.Level >= 0 && p.Level <= 2)) throw new InvalidDataException($"{what}: level {p.Level} is outside 0 to 2");
        if (!(p.Attack >= 0 && p.Decay >= 0 && p.Release >= 0 && p.FilterDecay >= 0 && p.Attack <= 10 && p.Decay <= 10 && p.Release <= 10 && p.FilterDecay <= 10))
            throw new InvalidDataException($"{what}: envelope times must lie between 0 and 10 s");
        if (!(Math.Abs(p.Detune) <= 100 && Math.Abs(p.Vibrato) <= 100 && Math.Abs(p.Pan) <= 1 && p.Reverb >= 0 && p.Delay >= 0 && p.Reverb <= 1 && p.Delay <= 1 && p.EnvAmount >= 0 && p.EnvAmount <= 20000))
            throw new InvalidDataException($"{what}: detune, vibrato, pan, sends or filter envelope out of range");
    }

    private static T Find<T>(Dictionary<string, T> table, string name, string kind, SongSection s)
    {
        if (table.TryGetValue(name, out var v)) return v;
        throw new InvalidDataException($"section \"{s.Name}\" uses the {kind} \"{name}\", which the recipe does not define");
    }

    /// <summary>A lane without the spaces and bar lines that make long patterns readable.</summary>
    private static string Lane(string lane) => lane.Replace(" ", "").Replace("|", "");

    /// <summary>
    /// The lane repeats over the section: step 6 of a four-character lane reads character 2. The
    /// length test makes an empty lane silent and also keeps the modulo from dividing by zero.
    /// </summary>
    private static bool Hit(string lane, int step) => lane.Length > 0 && (lane[step % lane.Length] is 'x' or 'X');

    /// <summary>
    /// Has no test for an empty lane, so call it only once Hit has returned true for the same lane
    /// and step.
    /// </summary>
    private static bool Accent(string lane, int step) => lane[step % lane.Length] == 'X';

    /// <summary>
    /// The start is a step of the whole song, while the loops count from the section's first step,
    /// so every pattern begins afresh with its section. Drums, bass, lead and chords draw from the
    /// generator in that order; reordering the blocks would change the velocities.
    /// </summary>
    private void AddSection(SongSection s, int start, int[] scale, int pc, ref SynthRandom rng)
    {
        int steps = s.Bars * StepsPerBar;
        double sweepFrom = 1, sweepTo = 1;
        if (s.Sweep != null)
        {
            if (s.Sweep.Length != 2 || !(s.Sweep[0] > 0) || !(s.Sweep[1] > 0))
                throw new InvalidDataException($"section \"{s.Name}\": sweep needs two positive multipliers");
            sweepFrom = s.Sweep[0];
            sweepTo = s.Sweep[1];
        }
        // A straight line that stops one step short of its end value: a sweep from 0.5 to 1.5 over
        // 64 steps gives 1.0 at step 32 and about 1.48 at step 63. Without a sweep it stays at 1.
        float CutoffAt(int localStep) => (float)(sweepFrom + (sweepTo - sweepFrom) * localStep / steps);

        string[]? progression = null;
        if (!string.IsNullOrEmpty(s.Progression))
        {
            progression = Find(Recipe.Progressions, s.Progression, "progression", s);
            if (progression.Length == 0) throw new InvalidDataException($"progression \"{s.Progression}\" is empty");
        }
        // One chord a bar, repeating: step 37 lies in bar 2 counted from 0, so a two-chord
        // progression gives its first chord. The missing progression is reported only when a chord
        // is asked for, so a section of drums or lead alone needs none.
        int[] ChordAt(int localStep)
        {
            if (progression == null) throw new InvalidDataException($"section \"{s.Name}\" plays chords or bass but has no progression");
            return MusicTheory.ChordDegrees(progression[localStep / StepsPerBar % progression.Length]);
        }

        if (!string.IsNullOrEmpty(s.Drums)) AddDrums(s, Find(Recipe.DrumPatterns, s.Drums, "drum pattern", s), start, steps, ref rng);

        if (!string.IsNullOrEmpty(s.Bass))
        {
            var notes = MusicTheory.ParseNotes(Find(Recipe.BassLines, s.Bass, "bass line", s), $"bass line \"{s.Bass}\"");
            int tonic = MusicTheory.TonicMidi(pc, Recipe.Bass.Octave);
            // Element 0 of the chord's degrees is its root, taken from the bar in which the note
            // starts; a note held over the bar line keeps its pitch.
            AddLine(notes, $"bass line \"{s.Bass}\"", start, steps, (local, degree) => DegreeToMidiChordRelative(ChordAt(local)[0], degree, scale, tonic), Bass, CutoffAt, ref rng);
        }

        if (!string.IsNullOrEmpty(s.Lead))
        {
            var notes = MusicTheory.ParseNotes(Find(Recipe.Melodies, s.Lead, "melody", s), $"melody \"{s.Lead}\"");
            int tonic = MusicTheory.TonicMidi(pc, Recipe.Lead.Octave);
            // Melody degrees count from the key's tonic and ignore the chord, so a lead needs no
            // progression.
            AddLine(notes, $"melody \"{s.Lead}\"", start, steps, (_, degree) => MusicTheory.DegreeToMidi(degree, scale, tonic), Lead, CutoffAt, ref rng);
        }

        if (!string.IsNullOrEmpty(s.Chords))
        {
            string rhythm = Lane(Find(Recipe.ChordRhythms, s.Chords, "chord rhythm", s));
            if (rhythm.Length == 0 || rhythm.Length % StepsPerBar != 0)
                throw new InvalidDataException($"chord rhythm \"{s.Chords}\" must be whole bars of 16 steps");
            int tonic = MusicTheory.TonicMidi(pc, Recipe.Chords.Octave);
            int arp = 0;
            for (int i = 0; i < steps; i++)
            {
                if (rhythm[i % rhythm.Length] != 'x') continue;
                // Dashes after the x lengthen the chord: "x--" followed by another mark lasts 3
                // steps. A hold may run on into the repeat of the rhythm but is cut at the
                // section's end.
                int len = 1;
                while (i + len < steps && rhythm[(i + len) % rhythm.Length] == '-') len++;
                int[] voiced = Voice(ChordAt(i), scale, tonic);
                // Drawn once a chord, so all tones struck together share one velocity.
                float vel = 0.9f + 0.1f * rng.NextUnit();
                if (Recipe.Chords.Arp)
                {
                    // The arpeggio climbs the tones, then climbs them again an octave higher. With
                    // three tones, notes 0 to 2 are plain, 3 to 5 are raised by 12 and note 6 is
                    // plain again. The counter runs on through chord changes, and successive notes
                    // rotate through the four voice lists.
                    int v = arp % voiced.Length;
                    AddNote(ChordVoices[arp % Voices], start + i, len, voiced[v] + 12 * (arp / voiced.Length % 2), vel, CutoffAt(i));
                    arp++;
                }
                else
                {
                    for (int v = 0; v < voiced.Length; v++) AddNote(ChordVoices[v], start + i, len, voiced[v], vel, CutoffAt(i));
                }
            }
        }

        if (s.Pad)
        {
            int tonic = MusicTheory.TonicMidi(pc, Recipe.Pad.Octave);
            for (int bar = 0; bar < s.Bars; bar++)
            {
                int local = bar * StepsPerBar;
                int[] voiced = Voice(ChordAt(local), scale, tonic);
                // The pad is struck anew in each bar, even when the chord stays the same, at a
                // fixed velocity that draws nothing from the generator.
                for (int v = 0; v < voiced.Length; v++) AddNote(PadVoices[v], start + local, StepsPerBar, voiced[v], 0.8f, CutoffAt(local));
            }
        }

        if (s.Riser)
        {
            int from = StepSample(start);
            // The length is the difference of two rounded positions, so the riser ends exactly on
            // the sample where the next section starts.
            Risers.Add(new RiserEvent(from, StepSample(start + steps) - from));
        }
    }

    /// <summary>
    /// For chord VI, degree 1 gives 6, lowered to -1, which DegreeToMidi reads as the sixth degree
    /// an octave down: in a major key, 3 semitones under the tonic. Chord V is not lowered.
    /// </summary>
    private static int DegreeToMidiChordRelative(int chordRoot, int degree, int[] scale, int tonic)
    {
        // Bass degrees count from the chord's root, so a line reads the same under every chord.
        int d = chordRoot + degree - 1;
        // Keep the bass in one octave band: chord roots above the fifth go down an octave.
        if (chordRoot > 5) d -= 7;
        return MusicTheory.DegreeToMidi(d, scale, tonic);
    }

    /// <summary>Chord tones folded into the octave above the tonic, lowest first, so chord changes move little.</summary>
    private static int[] Voice(int[] degrees, int[] scale, int tonic)
    {
        // In a major key chord V has degrees 5, 7 and 9, which lie 7, 11 and 14 semitones above
        // the tonic; 14 folds to 2.
        var notes = new int[degrees.Length];
        for (int i = 0; i < degrees.Length; i++)
        {
            int m = MusicTheory.DegreeToMidi(degrees[i], scale, tonic);
            while (m >= tonic + 12) m -= 12;
            while (m < tonic) m += 12;
            notes[i] = m;
        }
        // Folding can break the order, as in 7, 11, 2. Sorting gives 2, 7, 11, so the arpeggio
        // rises and each voice keeps its place by pitch.
        Array.Sort(notes);
        return notes;
    }

    /// <summary>
    /// Repeats the parsed notes until the section is full. The midiOf function receives the local
    /// step and the degree, which lets the bass follow the chords while the lead disregards them.
    /// </summary>
    private void AddLine(List<(int? Degree, int Steps)> notes, string what, int start, int steps, Func<int, int, int> midiOf,
        List<NoteEvent> into, Func<int, float> cutoffAt, ref SynthRandom rng)
    {
        int cycle = 0;
        foreach (var n in notes) cycle += n.Steps;
        // The zero test also guards the loop below: with no notes the position would never advance
        // and the loop would not end.
        if (cycle == 0 || cycle % StepsPerBar != 0) throw new InvalidDataException($"{what} must be whole bars of 16 steps (it has {cycle})");
        int local = 0;
        while (local < steps)
        {
            foreach (var n in notes)
            {
                if (local >= steps) break;
                // The last note is cut at the section's end, so it does not sound into the next
                // section.
                int len = Math.Min(n.Steps, steps - local);
                // A rest adds no note and draws no random number, but its steps still move the
                // position on.
                if (n.Degree is int degree)
                    AddNote(into, start + local, len, midiOf(local, degree), 0.85f + 0.15f * rng.NextUnit(), cutoffAt(local));
                local += n.Steps;
            }
        }
    }

    /// <summary>
    /// Length is taken between two swung positions, so a note ends exactly where the step after it
    /// begins. At tempo 120 with swing 0.2, a one-step note on step 0 lasts 0.15 s, or 6615
    /// samples.
    /// </summary>
    private void AddNote(List<NoteEvent> into, int step, int lengthSteps, int midi, float velocity, float cutoffScale)
    {
        int from = StepSample(step);
        into.Add(new NoteEvent(from, StepSample(step + lengthSteps) - from, midi, velocity, cutoffScale));
    }

    private void AddDrums(SongSection s, DrumPattern pattern, int start, int steps, ref SynthRandom rng)
    {
        // The lanes are stripped once, before the loop, because spaces and bar lines would
        // otherwise count as steps. Each lane wraps at its own length, so lanes may differ in
        // length.
        var p = new DrumPattern
        {
            Kick = Lane(pattern.Kick), Snare = Lane(pattern.Snare), Clap = Lane(pattern.Clap), Hat = Lane(pattern.Hat),
            Open = Lane(pattern.Open), Crash = Lane(pattern.Crash), Land = Lane(pattern.Land),
        };
        for (int i = 0; i < steps; i++)
        {
            int at = StepSample(start + i);
            // Set by kick, snare, clap and crash; hats, closed or open, do not make a step fit for
            // a landing.
            bool audible = false;
            if (Hit(p.Kick, i)) { Drums.Add(new DrumHit(at, DrumKind.Kick, Accent(p.Kick, i) ? 1f : 0.9f)); audible = true; }
            // An accented snare draws no random number while a plain one does, so changing an
            // accent shifts the random part of later velocities.
            if (Hit(p.Snare, i)) { Drums.Add(new DrumHit(at, DrumKind.Snare, Accent(p.Snare, i) ? 1f : 0.75f + 0.1f * rng.NextUnit())); audible = true; }
            if (Hit(p.Clap, i)) { Drums.Add(new DrumHit(at, DrumKind.Clap, Accent(p.Clap, i) ? 1f : 0.85f)); audible = true; }
            if (Hit(p.Crash, i)) { Drums.Add(new DrumHit(at, DrumKind.Crash, 1f)); audible = true; }
            if (Hit(p.Hat, i)) Drums.Add(new DrumHit(at, DrumKind.Hat, (Accent(p.Hat, i) ? 0.9f : 0.6f) + 0.15f * rng.NextUnit()));
            if (Hit(p.Open, i)) Drums.Add(new DrumHit(at, DrumKind.Open, 0.8f));
            // Tested after the drums of the step, since it needs the final value of audible.
            if (Hit(p.Land, i))
            {
                if (!audible)
                    throw new InvalidDataException($"section \"{s.Name}\", bar {i / StepsPerBar + 1}, step {i % StepsPerBar + 1}: a landing needs a kick, snare, clap or crash on the same step");
                LandingSteps.Add(start + i);
            }
        }
    }

    /// <summary>
    /// Works on times rounded to the millisecond, the same values LandingTime gives to callers. As
    /// the steps ascend, comparing neighbours is enough to find the smallest gap.
    /// </summary>
    private void CheckLandings()
    {
        if (LandingSteps.Count == 0) throw new InvalidDataException("the song has no landings");
        double first = LandingTime(0);
        if (first < MinFirstLanding) throw new InvalidDataException($"the first landing at {first:0.000} s comes before {MinFirstLanding} s");
        for (int i = 1; i < LandingSteps.Count; i++)
        {
            double gap = LandingTime(i) - LandingTime(i - 1);
            // The small allowance absorbs floating-point error in subtracting two times; it is far
            // below a millisecond, so a gap of 0.249 s is still refused.
            if (gap < MinLandingGap - 1e-9)
                throw new InvalidDataException($"landings at {LandingTime(i - 1):0.000} s and {LandingTime(i):0.000} s are only {gap:0.000} s apart (at least {MinLandingGap} s)");
        }
    }
}
