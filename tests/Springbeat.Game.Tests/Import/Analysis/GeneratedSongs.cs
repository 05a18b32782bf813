namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// The test songs with known beats: a click track, a swung drum loop, a tempo change (a jump and
/// a ramp), a quiet intro with no beat, a waltz, a heavily syncopated groove, and songs at 75 and
/// at 170 beats a minute. Each is 30 to 60 seconds of drums, bass and chords.
/// </summary>
internal static class GeneratedSongs
{
    public static readonly string[] Names =
    [
        "click track", "swung drum loop", "tempo jump 100 to 130", "tempo ramp 100 to 130", "quiet intro of 8 s",
        "waltz in 3/4", "heavy syncopation", "song at 75", "song at 170",
    ];

    public static GeneratedSong Make(string name) => name switch
    {
        "click track" => ClickTrack(120, 30),
        "swung drum loop" => SwungLoop(),
        "tempo jump 100 to 130" => TempoChange(ramp: false),
        "tempo ramp 100 to 130" => TempoChange(ramp: true),
        "quiet intro of 8 s" => QuietIntro(),
        "waltz in 3/4" => Waltz(),
        "heavy syncopation" => Syncopated(),
        "song at 75" => Song("song at 75", 75, 48, 11),
        "song at 170" => Song("song at 170", 170, 32, 12),
        _ => throw new ArgumentException("no such test song: " + name),
    };

    private static readonly double[] Minor = [220, 261.63, 329.63];
    private static readonly double[] Major = [174.61, 220, 261.63];

    public static GeneratedSong ClickTrack(double bpm, double seconds)
    {
        var song = new SignalBuilder(seconds);
        var beats = Grid(0.5, bpm, seconds - 0.5);
        for (int i = 0; i < beats.Count; i++) song.Click(beats[i], i % 4 == 0 ? 1500 : 1000, i % 4 == 0 ? 0.6 : 0.4);
        return new GeneratedSong($"click track at {bpm}", song.Stereo(), beats, bpm);
    }

    /// <summary>Kick and snare on the beats, hats on eighths played late (two thirds of the way through each beat).</summary>
    private static GeneratedSong SwungLoop()
    {
        const double bpm = 96, seconds = 40;
        var song = new SignalBuilder(seconds, 2);
        var beats = Grid(0.4, bpm, seconds - 0.5);
        double period = 60 / bpm;
        for (int i = 0; i < beats.Count; i++)
        {
            double t = beats[i];
            if (i % 2 == 0) song.Kick(t);
            else song.Snare(t);
            song.Hat(t, 0.18);
            song.Hat(t + period * 2 / 3, 0.12);
            if (i % 4 == 3) song.Kick(t + period * 2 / 3, 0.5);
            song.Note(t, period * 0.5, i % 8 < 4 ? 55 : 65.4, 0.2);
        }
        return new GeneratedSong("swung drum loop", song.Stereo(), beats, bpm);
    }

    private static GeneratedSong TempoChange(bool ramp)
    {
        const double seconds = 60;
        var song = new SignalBuilder(seconds, 3);
        var beats = new List<double>();
        double t = 0.5;
        while (t < seconds - 0.5)
        {
            beats.Add(t);
            double bpm = ramp ? (t < 22 ? 100 : t > 38 ? 130 : 100 + 30 * (t - 22) / 16) : (t < 30 ? 100 : 130);
            t += 60 / bpm;
        }
        Drums(song, beats, 4);
        return new GeneratedSong(ramp ? "tempo ramp 100 to 130" : "tempo jump 100 to 130", song.Stereo(), beats, 130);
    }

    /// <summary>Eight seconds of a soft pad with nothing that marks a beat, then the song.</summary>
    private static GeneratedSong QuietIntro()
    {
        const double bpm = 110, seconds = 40;
        var song = new SignalBuilder(seconds, 4);
        song.Pad(0, 8.2, Minor, 0.03, 1.5);
        var beats = Grid(8.0, bpm, seconds - 0.5);
        Drums(song, beats, 4);
        for (int bar = 0; bar * 4 < beats.Count; bar++) song.Pad(beats[bar * 4], 4 * 60 / bpm, bar % 2 == 0 ? Minor : Major, 0.08, 0.2);
        return new GeneratedSong("quiet intro of 8 s", song.Stereo(), beats, bpm);
    }

    /// <summary>Oom-pah-pah: kick and bass on one, chord hits on two and three.</summary>
    private static GeneratedSong Waltz()
    {
        const double bpm = 144, seconds = 36;
        var song = new SignalBuilder(seconds, 5);
        var beats = Grid(0.5, bpm, seconds - 0.5);
        double period = 60 / bpm;
        for (int i = 0; i < beats.Count; i++)
        {
            double t = beats[i];
            if (i % 3 == 0)
            {
                song.Kick(t);
                song.Note(t, period * 0.9, i % 6 == 0 ? 55 : 82.4, 0.3);
            }
            else
            {
                song.Hat(t, 0.12);
                foreach (double f in i % 6 < 3 ? Minor : Major) song.Note(t, period * 0.4, f, 0.06);
            }
        }
        return new GeneratedSong("waltz in 3/4", song.Stereo(), beats, bpm);
    }

    /// <summary>Funk pushed off the beat: after the one, the kick and the bass land only between
    /// the beats (the "a" of one, the "and" of three), the bass also on the "and" of two, chord
    /// stabs on the "a" of two and the "and" of four; the backbeat snare and steady eighth hats keep
    /// time. The pushes fall on different places in each beat, so they make no beat of their own.</summary>
    private static GeneratedSong Syncopated()
    {
        const double bpm = 104, seconds = 40;
        var song = new SignalBuilder(seconds, 6);
        var beats = Grid(0.5, bpm, seconds - 0.5);
        double sixteenth = 15 / bpm;
        int[] kick = [0, 3, 10];
        int[] stab = [7, 14];
        for (int bar = 0; bar * 4 < beats.Count; bar++)
        {
            double t0 = beats[bar * 4];
            foreach (int s in kick)
            {
                song.Kick(t0 + s * sixteenth, s == 0 ? 0.8 : 0.7);
                song.Note(t0 + s * sixteenth, 2 * sixteenth, bar % 2 == 0 ? 55 : 49, 0.25);
            }
            song.Note(t0 + 6 * sixteenth, 2 * sixteenth, bar % 2 == 0 ? 82.4 : 73.4, 0.25);
            foreach (int s in stab)
                foreach (double f in bar % 2 == 0 ? Minor : Major) song.Note(t0 + s * sixteenth, sixteenth, 2 * f, 0.06);
            for (int b = 0; b < 4; b++)
            {
                song.Hat(t0 + 4 * b * sixteenth, 0.12);
                song.Hat(t0 + (4 * b + 2) * sixteenth, 0.12);
                if (b % 2 == 1) song.Snare(t0 + 4 * b * sixteenth, 0.6);
            }
        }
        return new GeneratedSong("heavy syncopation", song.Stereo(), beats, bpm);
    }

    /// <summary>Kick on one and three, snare on two and four, hats on eighths, bass, chords and a melody.</summary>
    private static GeneratedSong Song(string name, double bpm, double seconds, int seed)
    {
        var song = new SignalBuilder(seconds, seed);
        var beats = Grid(0.5, bpm, seconds - 0.5);
        Drums(song, beats, 4);
        double period = 60 / bpm;
        double[] melody = [440, 523.25, 587.33, 659.26, 587.33, 523.25, 493.88, 440];
        for (int i = 0; i < beats.Count; i++)
        {
            if (i % 4 == 0) song.Pad(beats[i], 4 * period, i % 8 == 0 ? Minor : Major, 0.06, 0.1);
            song.Note(beats[i], period * 0.7, melody[i % melody.Length], 0.07);
        }
        return new GeneratedSong(name, song.Stereo(), beats, bpm);
    }

    /// <summary>A plain rock beat over the given beats: kick on odd beats, snare on even ones, hats
    /// on every eighth (only on the beat above 150 a minute), bass on every beat.</summary>
    private static void Drums(SignalBuilder song, List<double> beats, int beatsPerBar)
    {
        for (int i = 0; i < beats.Count; i++)
        {
            double t = beats[i];
            double period = i + 1 < beats.Count ? beats[i + 1] - t : beats[i] - beats[i - 1];
            if (i % 2 == 0) song.Kick(t);
            else song.Snare(t);
            song.Hat(t, 0.16);
            if (period > 0.4) song.Hat(t + period / 2, 0.1);
            song.Note(t, period * 0.6, i % (2 * beatsPerBar) < beatsPerBar ? 55 : 73.4, 0.22);
        }
    }

    public static List<double> Grid(double start, double bpm, double end)
    {
        var beats = new List<double>();
        for (int i = 0; start + i * 60 / bpm < end; i++) beats.Add(start + i * 60 / bpm);
        return beats;
    }
}
