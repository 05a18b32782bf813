/*
 * Checks the stretches where the analyser should place no beats, using three built signals: a soft
 * intro, a silent pause and a ringing chord. Each test compares the reported gap's kind and edges
 * with the times the signal was built from, and checks the beats beside it, since a gap in the
 * right place is no use if the neighbouring beats drift.
 */
using Springbeat.Game.Import.Analysis;
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>Where the music has no beat, no beats are placed, and the gap says why.</summary>
public sealed class GapTests(ITestOutputHelper output)
{
    [Fact]
    public void AQuietIntroWithoutABeatIsAQuietGap()
    {
        var song = GeneratedSongs.Make("quiet intro of 8 s");
        var analysis = Analyse.Samples(song.Samples);
        Log(analysis);

        var intro = analysis.Gaps[0];
        Assert.Equal(GapKind.Quiet, intro.Kind);
        Assert.Equal(0, intro.Start);
        Assert.InRange(intro.End, 7.9, 8.1);
        Assert.InRange(analysis.Beats[0].Time, 7.95, 8.05);
    }

    [Fact]
    public void APauseInTheMiddleIsASilentGapAndTheBeatResumesAfterIt()
    {
        // Twenty seconds of a song, six of silence, the same twenty again.
        var song = GeneratedSongs.Make("song at 170");
        const int rate = SignalBuilder.SampleRate;
        var samples = new float[rate * 2 * 46];
        Array.Copy(song.Samples, 0, samples, 0, rate * 2 * 20);
        Array.Copy(song.Samples, 0, samples, rate * 2 * 26, rate * 2 * 20);
        // The cut at 20 s may clip the last hit, so truth stops at 19.8. The hit at about 19.91 s
        // is still in the audio; finding it in both halves gives 110 matches of 112 found, F about
        // 0.99, which passes.
        var truth = song.Beats.Where(t => t < 19.8).Concat(song.Beats.Where(t => t < 19.8).Select(t => t + 26)).ToList();

        var analysis = Analyse.Samples(samples);
        Log(analysis);

        // The filter keeps silent gaps overlapping 20 to 26 s, so a pause split in two fails
        // Single.
        var pause = Assert.Single(analysis.Gaps, g => g.Kind == GapKind.Silent && g.Start < 26 && g.End > 20);
        Assert.InRange(pause.Start, 19.5, 20.1);
        Assert.InRange(pause.End, 25.9, 26.6);
        Assert.DoesNotContain(analysis.BeatTimes, t => t > 20.05 && t < 25.95);
        Assert.True(BeatScore.FMeasure(analysis.BeatTimes, truth, 0.07) >= 0.95);
    }

    [Fact]
    public void AChordRingingOutAfterTheLastHitHasNoBeats()
    {
        var song = new SignalBuilder(40, 41);
        var beats = GeneratedSongs.Grid(0.5, 120, 30);
        for (int i = 0; i < beats.Count; i++)
        {
            if (i % 2 == 0) song.Kick(beats[i]);
            else song.Snare(beats[i]);
            song.Note(beats[i], 0.3, 55, 0.2);
        }
        // The grid ends before 30 s, so the last hit is at 29.5 s and the drone fills the
        // remaining 10.5 s. The sound goes on without hits, hence NoPulse rather than Silent.
        song.Drone(beats[^1], 40 - beats[^1], [110, 138.6, 164.8], 0.2);

        var analysis = Analyse.Samples(song.Stereo());
        Log(analysis);

        Assert.InRange(analysis.Beats[^1].Time, beats[^1] - 0.02, beats[^1] + 0.02);
        var outro = analysis.Gaps[^1];
        Assert.Equal(GapKind.NoPulse, outro.Kind);
        Assert.Equal(analysis.Duration, outro.End);
    }

    /// <summary>
    /// Reads Beats[0], so the analysis must hold at least one beat.
    /// </summary>
    private void Log(BeatAnalysis analysis) => output.WriteLine($"{analysis.Describe()}, first beat {analysis.Beats[0].Time:0.000} s, gaps " +
        string.Join(" ", analysis.Gaps.Select(g => $"{g.Start:0.00}-{g.End:0.00} {g.Kind}")));
}
