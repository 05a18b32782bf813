/*
 * Makes a short piece of synthetic audio by name, analyses it, and checks the verdict together
 * with the figures that must go with it. Cases pairs each name with a verdict, the theory passes
 * the name to Make, and the expected verdict selects the further checks. A name in Cases must
 * match a label in Make letter for letter. Random parts use fixed seeds, so a case sounds the same
 * on every run.
 */
using Springbeat.Game.Import.Analysis;
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>Audio with no beat to hop on, or one too weak or short to trust: the analysis says so
/// instead of inventing beats.</summary>
public sealed class VerdictTests(ITestOutputHelper output)
{
    public static TheoryData<string, BeatVerdict> Cases => new()
    {
        { "silence", BeatVerdict.Silent },
        { "hiss 80 dB down", BeatVerdict.Silent },
        { "white noise", BeatVerdict.NoBeat },
        { "held chord of sines", BeatVerdict.NoBeat },
        { "detuned saw drone", BeatVerdict.NoBeat },
        // Steady tones whose partials beat against each other and flicker against the analysis
        // hop in a pattern as regular as a beat: no onset in them, so no beat.
        { "two sines 110 + 165 Hz", BeatVerdict.NoBeat },
        { "two sines 110 + 165 Hz, 40 dB down", BeatVerdict.NoBeat },
        { "two sines 55 + 82.5 Hz", BeatVerdict.NoBeat },
        { "bass fifth 41 + 61.5 Hz", BeatVerdict.NoBeat },
        { "four sines 110 to 275 Hz", BeatVerdict.NoBeat },
        { "random hits", BeatVerdict.HardToFollow },
        { "tempo swinging 20 %", BeatVerdict.HardToFollow },
        { "12 s of clicks", BeatVerdict.TooShort },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheVerdictSaysWhatTheAudioIs(string name, BeatVerdict expected)
    {
        var analysis = Analyse.Samples(Make(name));
        output.WriteLine($"{name}: {analysis.Describe()} verdict \"{analysis.VerdictText}\", gaps " +
            string.Join(" ", analysis.Gaps.Select(g => $"{g.Start:0.0}-{g.End:0.0} {g.Kind}")));

        Assert.Equal(expected, analysis.Verdict);
        switch (expected)
        {
            case BeatVerdict.Silent or BeatVerdict.NoBeat:
                Assert.Empty(analysis.Beats);
                Assert.Equal(0, analysis.Bpm);
                Assert.Equal(0, analysis.Confidence);
                // Without a beat the whole duration has to be one gap, from exactly 0 to the end,
                // and its kind tells silence from sound without a pulse.
                var gap = Assert.Single(analysis.Gaps);
                Assert.Equal((0, analysis.Duration), (gap.Start, gap.End));
                Assert.Equal(expected == BeatVerdict.Silent ? GapKind.Silent : GapKind.NoPulse, gap.Kind);
                break;
            case BeatVerdict.HardToFollow:
                // The confidence must stay 0.1 clear of the steady threshold, so a case that only
                // just misses it fails here too.
                Assert.InRange(analysis.Confidence, 0, BeatAnalysis.SteadyThreshold - 0.1);
                Assert.Equal(BeatAnalysis.HardToFollowText, analysis.VerdictText);
                break;
            // Rounding to three decimals leaves no room for a missed or extra beat: with about two
            // dozen beats, a single miss already lowers the score by some 0.02.
            case BeatVerdict.TooShort:
                // Still analysed, for the command that lists beats; only too short to play.
                Assert.Equal(1.0, BeatScore.FMeasure(analysis.BeatTimes, GeneratedSongs.ClickTrack(120, 12).Beats, 0.07), 3);
                break;
        }
    }

    private static float[] Make(string name)
    {
        // The buffer starts at zero and the sounds are added onto it, which is why the silence
        // case adds nothing.
        var song = new SignalBuilder(30, 31);
        switch (name)
        {
            case "silence":
                break;
            case "hiss 80 dB down":
                // A gain of 0.0001 is 20 · log10(0.0001) = -80 dB against full scale.
                song.Noise(0, 30, 0.0001);
                break;
            case "white noise":
                song.Noise(0, 30, 0.3);
                break;
            case "held chord of sines":
                // Two notes 53 Hz apart share a band: their roughness must not read as a pulse.
                song.Pad(0, 30, [220, 277, 330], 0.3, 0.5);
                break;
            case "two sines 110 + 165 Hz":
                song.Pad(0, 30, [110, 165], 0.3, 0.01);
                break;
            case "two sines 110 + 165 Hz, 40 dB down":
                // A hundredth of the gain in the case above, which is 40 dB less, with the same
                // tones: the level alone must not change the verdict.
                song.Pad(0, 30, [110, 165], 0.003, 0.01);
                break;
            case "two sines 55 + 82.5 Hz":
                song.Pad(0, 30, [55, 82.5], 0.5, 0.01);
                break;
            case "bass fifth 41 + 61.5 Hz":
                song.Pad(0, 30, [41, 61.5], 0.5, 0.01);
                break;
            case "four sines 110 to 275 Hz":
                song.Pad(0, 30, [110, 165, 220, 275], 0.3, 0.01);
                break;
            case "detuned saw drone":
                song.Drone(0, 30, [220, 277.2, 329.6, 440], 0.3, 15);
                // 15 cents is a ratio of about 1.0087, so the 220 Hz saw has a twin near 221.9 Hz
                // and the pair beats almost twice a second, about as fast as a musical pulse.
                break;
            case "random hits":
                var random = new Random(5);
                // Hits come 0.1 to 1.0 s apart at random. Stopping before 29.5 s lets the last
                // kick, 0.35 s long, ring out inside the buffer.
                for (double t = 0.3; t < 29.5; t += 0.1 + random.NextDouble() * 0.9)
                {
                    song.Click(t, 1500, 0.5);
                    song.Kick(t, 0.6);
                }
                break;
            case "tempo swinging 20 %":
                var beats = new List<double>();
                // The tempo swings between 80 and 120 a minute over 8 s: at t = 2 the sine is 1
                // and the next beat comes after 0.5 s, at t = 6 it is -1 and the gap is 0.75 s.
                for (double t = 0.5; t < 29.5; t += 60 / (100 * (1 + 0.2 * Math.Sin(2 * Math.PI * t / 8)))) beats.Add(t);
                for (int i = 0; i < beats.Count; i++)
                {
                    if (i % 2 == 0) song.Kick(beats[i]);
                    else song.Snare(beats[i]);
                }
                break;
            case "12 s of clicks":
                return GeneratedSongs.ClickTrack(120, 12).Samples;
            default:
                // A name without a label stops the test here; falling through would analyse plain
                // silence instead.
                throw new ArgumentException(name);
        }
        return song.Stereo();
    }
}
