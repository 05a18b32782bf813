using System.Globalization;

namespace Springbeat.Game.Data;

/// <summary>
/// What the song list tells of a song: its length, its tempo and how demanding its run is. The
/// tempo is the recipe's when the song is one of ours, else the commonest gap between its beats;
/// the level follows from how many hops a second the beat string asks for.
/// </summary>
public sealed record SongFacts(double LengthSeconds, int Bpm, SongLevel Level)
{
    /// <summary>Hops a second from which a run counts as normal, and as hard.</summary>
    public const double NormalHopRate = 1.45, HardHopRate = 1.65;

    /// <summary>"3:12 · 118 BPM · NORMAL".</summary>
    public string Line
    {
        get
        {
            int total = (int)Math.Round(LengthSeconds);
            string length = string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60:00}");
            string tempo = Bpm > 0 ? Bpm.ToString(CultureInfo.InvariantCulture) + " BPM" : "? BPM";
            return length + "  ·  " + tempo + "  ·  " + Level.ToString().ToUpperInvariant();
        }
    }

    /// <param name="recipeTempo">The recipe's tempo, when the song is made from one.</param>
    public static SongFacts Of(Song song, double? recipeTempo)
    {
        ArgumentNullException.ThrowIfNull(song);
        var beats = Beats(song.s_TimeBeat);
        double length = song.audio is { Length: > 0f } clip ? clip.Length : beats.Count > 0 ? beats[^1] + 1.0 : 0.0;
        int bpm = recipeTempo is > 0 and < 1000 ? (int)Math.Round(recipeTempo.Value) : TempoOf(beats);
        return new SongFacts(length, bpm, LevelOf(beats));
    }

    /// <summary>The beat string's times ('#' between them); parts that are not numbers are left out.</summary>
    public static List<double> Beats(string timeBeat)
    {
        var beats = new List<double>();
        if (string.IsNullOrEmpty(timeBeat)) return beats;
        foreach (var part in timeBeat.Split('#', StringSplitOptions.RemoveEmptyEntries))
            if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && double.IsFinite(t)) beats.Add(t);
        beats.Sort();
        return beats;
    }

    /// <summary>60 over the commonest gap between beats (to the hundredth of a second), between 40 and 250; 0 with too few beats.</summary>
    public static int TempoOf(IReadOnlyList<double> beats)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 1; i < beats.Count; i++)
        {
            int gap = (int)Math.Round((beats[i] - beats[i - 1]) * 100.0);
            if (gap < 24 || gap > 150) continue; // 250 to 40 beats a minute
            counts[gap] = counts.GetValueOrDefault(gap) + 1;
        }
        int best = 0, bestCount = 0;
        foreach (var (gap, count) in counts)
            if (count > bestCount || (count == bestCount && gap < best)) (best, bestCount) = (gap, count);
        return best == 0 ? 0 : (int)Math.Round(6000.0 / best);
    }

    public static SongLevel LevelOf(IReadOnlyList<double> beats)
    {
        if (beats.Count < 2) return SongLevel.Easy;
        double span = beats[^1] - beats[0];
        double rate = span > 0 ? (beats.Count - 1) / span : 0;
        return rate >= HardHopRate ? SongLevel.Hard : rate >= NormalHopRate ? SongLevel.Normal : SongLevel.Easy;
    }
}
