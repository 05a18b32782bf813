using System.Collections.ObjectModel;
using System.Globalization;

namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// What <see cref="BeatAnalyser"/> found in a song: the beats, the tempo, how sure it is, where
/// there is no beat, and the song's sections. Immutable; times are in seconds from the first
/// sample.
/// </summary>
public sealed class BeatAnalysis
{
    /// <summary>Confidence from which the beat counts as steady, between what was measured on either
    /// side: every shipped song scores 0.79 or more, every generated test song 0.87 or more, hits
    /// thrown ±30 ms about the beat 0.68 and a tempo swinging ±10 % 0.66; below it, hits thrown
    /// ±50 ms score 0.47, a tempo swinging ±20 % (followed badly) 0.26 and random hits 0.22, while
    /// noise, drones, held chords and steady tones find no beat at all.</summary>
    public const double SteadyThreshold = 0.5;

    /// <summary>How much stronger than a beat an off-beat too close to it must be to take its place in hard.</summary>
    private const double OffBeatTakesOver = 1.5;

    /// <summary>Songs shorter than this make no map worth playing.</summary>
    public const double MinimumSeconds = 20;

    public const string SteadyText = "steady beat";
    public const string HardToFollowText = "the beat is hard to follow in this song";
    public const string NoBeatText = "no beat found in this song";
    public const string SilentText = "the song is silent";
    public const string TooShortText = "the song is shorter than 20 seconds";

    private readonly ReadOnlyCollection<Beat> _beats;
    private readonly double[] _beatTimes;
    private readonly Beat[] _strongOffBeats;

    internal BeatAnalysis(double duration, Beat[] beats, Beat[] strongOffBeats, double bpm, TempoPoint[] tempo,
        double confidence, BeatGap[] gaps, MusicSection[] sections)
    {
        Duration = duration;
        _beats = Array.AsReadOnly(beats);
        _beatTimes = new double[beats.Length];
        for (int i = 0; i < beats.Length; i++) _beatTimes[i] = beats[i].Time;
        _strongOffBeats = strongOffBeats;
        Bpm = bpm;
        Tempo = Array.AsReadOnly(tempo);
        Confidence = confidence;
        Gaps = Array.AsReadOnly(gaps);
        Sections = Array.AsReadOnly(sections);
        var starts = new double[sections.Length];
        for (int i = 0; i < sections.Length; i++) starts[i] = sections[i].Start;
        SectionStarts = Array.AsReadOnly(starts);
        Verdict = duration < MinimumSeconds ? BeatVerdict.TooShort
            : gaps.Length == 1 && gaps[0].Kind == GapKind.Silent && beats.Length == 0 ? BeatVerdict.Silent
            : beats.Length == 0 ? BeatVerdict.NoBeat
            : confidence >= SteadyThreshold ? BeatVerdict.SteadyBeat
            : BeatVerdict.HardToFollow;
    }

    /// <summary>Seconds of audio analysed.</summary>
    public double Duration { get; }

    /// <summary>Every beat, ascending, none inside a <see cref="Gaps">gap</see>.</summary>
    public IReadOnlyList<Beat> Beats => _beats;

    public IReadOnlyList<double> BeatTimes => Array.AsReadOnly(_beatTimes);

    /// <summary>Points between two beats where the music has a clear hit of its own, nearly as
    /// strong as the beats (the "and" of the beat; later than halfway in swung music), ascending.
    /// The strength is on the beats' scale.</summary>
    public IReadOnlyList<Beat> StrongOffBeats => Array.AsReadOnly(_strongOffBeats);

    /// <summary>The song's main tempo in beats a minute (0 when there are no beats).</summary>
    public double Bpm { get; }

    /// <summary>The tempo as it changes: a point wherever it moves by more than 1.5 % for four beats.</summary>
    public IReadOnlyList<TempoPoint> Tempo { get; }

    /// <summary>How clearly and regularly the music marks the beats found, 0 to 1.</summary>
    public double Confidence { get; }

    public BeatVerdict Verdict { get; }

    /// <summary>The verdict in the words the player sees.</summary>
    public string VerdictText => Verdict switch
    {
        BeatVerdict.SteadyBeat => SteadyText,
        BeatVerdict.HardToFollow => HardToFollowText,
        BeatVerdict.NoBeat => NoBeatText,
        BeatVerdict.Silent => SilentText,
        _ => TooShortText,
    };

    /// <summary>Stretches with no beat: silence, quiet or beatless intros and outros, pauses.</summary>
    public IReadOnlyList<BeatGap> Gaps { get; }

    /// <summary>The song's parts, one after another from 0 to <see cref="Duration"/>.</summary>
    public IReadOnlyList<MusicSection> Sections { get; }

    /// <summary>Where each section starts (colour changes belong there).</summary>
    public IReadOnlyList<double> SectionStarts { get; }

    /// <summary>Times to land on at a difficulty: easy every other beat (on the stronger of the two
    /// alternations, chosen afresh after every gap), normal every beat, hard the beats and the
    /// strong off-beats. Hops never come closer than the game's shortest landing gap: in a fast
    /// song, where an off-beat and a beat would, the stronger of the two is kept.</summary>
    public IReadOnlyList<double> HopTimes(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => Array.AsReadOnly(EveryOtherBeat()),
        Difficulty.Normal => BeatTimes,
        Difficulty.Hard => Array.AsReadOnly(BeatsAndOffBeats()),
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "unknown difficulty"),
    };

    private double[] BeatsAndOffBeats()
    {
        var all = new Beat[_beats.Count + _strongOffBeats.Length];
        _beats.CopyTo(all, 0);
        _strongOffBeats.CopyTo(all, _beats.Count);
        Array.Sort(all, (a, b) => a.Time.CompareTo(b.Time));
        var kept = new List<Beat>(all.Length);
        var keptIsBeat = new List<bool>(all.Length);
        int beat = 0;
        foreach (var hop in all)
        {
            bool isBeat = beat < _beats.Count && _beats[beat] == hop;
            if (isBeat) beat++;
            if (kept.Count > 0 && hop.Time - kept[^1].Time < Content.SongArrangement.MinLandingGap)
            {
                // Too close to the last hop: one of the two goes. A beat gives way to an off-beat
                // only where the off-beat clearly carries the music (a kick pushed onto the "and"
                // over a beat with a hat alone); an off-beat stab under every kick (house) leaves
                // the beats alone, so hard never has fewer hops than normal.
                bool replace = isBeat == keptIsBeat[^1]
                    ? hop.Strength > kept[^1].Strength
                    : isBeat ? hop.Strength * OffBeatTakesOver > kept[^1].Strength : hop.Strength > kept[^1].Strength * OffBeatTakesOver;
                if (replace)
                {
                    kept[^1] = hop;
                    keptIsBeat[^1] = isBeat;
                }
                continue;
            }
            kept.Add(hop);
            keptIsBeat.Add(isBeat);
        }
        var times = new double[kept.Count];
        for (int i = 0; i < times.Length; i++) times[i] = kept[i].Time;
        return times;
    }

    private double[] EveryOtherBeat()
    {
        var hops = new List<double>(_beats.Count / 2 + 1);
        int runStart = 0;
        for (int i = 1; i <= _beats.Count; i++)
        {
            if (i < _beats.Count && !IsGapBetween(i - 1, i)) continue;
            double even = 0, odd = 0;
            for (int k = runStart; k < i; k++)
            {
                if ((k - runStart) % 2 == 0) even += _beats[k].Strength;
                else odd += _beats[k].Strength;
            }
            int first = runStart + (odd > even ? 1 : 0);
            for (int k = first; k < i; k += 2) hops.Add(_beats[k].Time);
            runStart = i;
        }
        return hops.ToArray();
    }

    private bool IsGapBetween(int a, int b)
    {
        double start = _beats[a].Time, end = _beats[b].Time;
        foreach (var gap in Gaps)
            if (gap.Start < end && gap.End > start) return true;
        return false;
    }

    /// <summary>One line for the command line: <c>bpm=124.0 beats=190 confidence=0.93</c>.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"bpm={Bpm:0.0} beats={_beats.Count} confidence={Confidence:0.00}");
}
