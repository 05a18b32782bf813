/*
 * Runs the beat analyser on one generated song and checks what must hold however the audio
 * arrives. Most tests go through Analyse.Samples, which pushes blocks in order and then finishes;
 * those on progress, cancellation and misuse drive an analyser directly, because they look at its
 * state between calls. An analyser is used once: construct, push whole frames, finish. The song is
 * static and shared, so a test that alters samples must work on a copy.
 */
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>The analyser as the decoder drives it: blocks of any size, any rate and channel count,
/// damaged samples, progress, cancellation and misuse.</summary>
public sealed class BeatAnalyserTests
{
    private static readonly GeneratedSong Song = GeneratedSongs.Make("swung drum loop");

    [Fact]
    public void HowTheSamplesAreCutIntoBlocksChangesNothing()
    {
        // A block as long as the song makes a single Push, the reference for the cut runs. 333
        // frames does not divide the later 4096, so block edges fall at differing places.
        var whole = Analyse.Samples(Song.Samples, blockFrames: Song.Samples.Length / 2);
        foreach (int frames in new[] { 1, 333, 4096 })
        {
            var cut = Analyse.Samples(Song.Samples, blockFrames: frames);
            Assert.Equal(whole.BeatTimes, cut.BeatTimes);
            Assert.Equal(whole.SectionStarts, cut.SectionStarts);
            Assert.Equal(whole.Confidence, cut.Confidence);
        }
    }

    /// <summary>
    /// The rows vary rate and channel count around the 44.1 kHz stereo reference. Beats are
    /// compared pairwise by index, so the counts must agree first; a single extra beat would shift
    /// the later pairs.
    /// </summary>
    [Theory]
    [InlineData(48000, 1)]
    [InlineData(32000, 2)]
    [InlineData(16000, 1)]
    [InlineData(11025, 1)]
    [InlineData(22050, 1)]
    [InlineData(96000, 2)]
    [InlineData(44100, 6)]
    public void AnyRateAndChannelCountFindsTheSameBeats(int sampleRate, int channels)
    {
        var reference = Analyse.Samples(Song.Samples);
        var converted = Convert(Song.Samples, sampleRate, channels);

        var analysis = Analyse.Samples(converted, sampleRate, channels);

        Assert.Equal(reference.Beats.Count, analysis.Beats.Count);
        for (int i = 0; i < reference.Beats.Count; i++) Assert.InRange(analysis.Beats[i].Time - reference.Beats[i].Time, -0.003, 0.003);
        Assert.InRange(analysis.Bpm, Song.Bpm * 0.995, Song.Bpm * 1.005);
    }

    [Fact]
    public void DamagedSamplesCountAsSilenceAndSpoilNothingElse()
    {
        var damaged = (float[])Song.Samples.Clone();
        // One second of NaN and infinities in the middle, as a broken decode might give.
        for (int i = 20 * 44100 * 2; i < 21 * 44100 * 2; i++) damaged[i] = i % 3 == 0 ? float.NaN : float.PositiveInfinity;
        // Beats within 0.1 s of the damaged second (20 to 21 s) are left out of both lists, so
        // whatever happens there costs neither precision nor recall.
        var outside = Song.Beats.Where(t => t < 19.9 || t > 21.1).ToList();

        var analysis = Analyse.Samples(damaged);

        Assert.All(analysis.Beats, b => Assert.True(double.IsFinite(b.Time) && double.IsFinite(b.Strength)));
        Assert.True(double.IsFinite(analysis.Confidence) && double.IsFinite(analysis.Bpm));
        Assert.True(BeatScore.FMeasure(analysis.BeatTimes.Where(t => t < 19.9 || t > 21.1).ToList(), outside, 0.07) >= 0.95);
    }

    [Fact]
    public async Task HugeFiniteSamplesEndTheAnalysisAsDamageDoes()
    {
        // A float file may hold any finite value; squared, 1e30 overflows the curves (this hung for ever).
        var samples = new float[8000 * 36];
        for (int i = 0; i < samples.Length; i++) samples[i] = i % 997 == 0 ? 1e30f : MathF.Sin(i * 0.35f);
        var analyser = new BeatAnalyser(8000, 1, samples.Length);
        analyser.Push(samples);
        // Finish blocks its caller, so it runs on a pool thread; if it takes over 30 s, WaitAsync
        // throws TimeoutException and the test fails instead of hanging.
        var result = await Task.Run(() => analyser.Finish()).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(double.IsFinite(result.Bpm) && double.IsFinite(result.Confidence));
    }

    [Fact]
    public void ProgressRisesWhileSamplesComeAndEndsAtOne()
    {
        int frames = Song.Samples.Length / 2;
        var analyser = new BeatAnalyser(44100, 2, frames);
        var seen = new List<double> { analyser.Progress };
        for (int at = 0; at < Song.Samples.Length; at += 8192 * 2)
        {
            analyser.Push(Song.Samples.AsSpan(at, Math.Min(8192 * 2, Song.Samples.Length - at)));
            seen.Add(analyser.Progress);
        }
        Assert.Equal(0.0, seen[0]);
        // Halfway through the song, progress should be near 0.4, half of the 0.8 that pushing can
        // reach; the last fifth belongs to Finish.
        Assert.InRange(seen[seen.Count / 2], 0.3, 0.5);
        Assert.Equal(0.8, seen[^1], 6);
        // Equal neighbours pass, since sorting leaves them in place; only a step backwards fails.
        Assert.Equal(seen.OrderBy(p => p), seen);

        analyser.Finish();
        Assert.Equal(1.0, analyser.Progress);
        Assert.Equal(Song.Samples.Length / 2 / 44100.0, analyser.SecondsPushed, 6);
    }

    [Fact]
    public void FinishHonoursCancellation()
    {
        var analyser = new BeatAnalyser(44100, 2);
        analyser.Push(Song.Samples);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        // ThrowsAny also accepts subclasses such as TaskCanceledException, which plain Throws
        // would reject.
        Assert.ThrowsAny<OperationCanceledException>(() => analyser.Finish(cancelled.Token));
    }

    /// <summary>
    /// Each row breaks one argument: rate too low, rate too high, no channels, too many channels,
    /// negative length. The constructor itself must throw, before any samples are pushed.
    /// </summary>
    [Theory]
    [InlineData(4000, 2, 0)]
    [InlineData(400000, 2, 0)]
    [InlineData(44100, 0, 0)]
    [InlineData(44100, 33, 0)]
    [InlineData(44100, 2, -1)]
    public void ImpossibleFormatsAreRefused(int sampleRate, int channels, long expectedFrames)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BeatAnalyser(sampleRate, channels, expectedFrames));
    }

    [Fact]
    public void MisuseIsRefusedWithAReason()
    {
        var analyser = new BeatAnalyser(44100, 2);
        // Three floats in stereo are one and a half frames. The refusal must leave the analyser
        // usable, as the same one is pushed to and finished next.
        var partial = Assert.Throws<ArgumentException>(() => analyser.Push(new float[3]));
        Assert.Contains("whole frames", partial.Message);

        analyser.Push(new float[44100 * 2]);
        analyser.Finish();
        Assert.Throws<InvalidOperationException>(() => analyser.Push(new float[2]));
        Assert.Throws<InvalidOperationException>(() => analyser.Finish());
    }

    /// <summary>The 44.1 kHz stereo song at another rate (linear interpolation) with its mix in every channel.</summary>
    private static float[] Convert(float[] stereo, int sampleRate, int channels)
    {
        // Widened to long because the product overflows int: 40 s at 44.1 kHz is 1,764,000 frames,
        // times 96,000 is about 169 billion.
        int frames = (int)((long)(stereo.Length / 2) * sampleRate / 44100);
        var converted = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            double at = i * 44100.0 / sampleRate;
            int k = (int)at;
            // Interpolation needs the frame after k; past the last pair the remaining output stays
            // zero, that is, silent.
            if (k + 1 >= stereo.Length / 2) break;
            double u = at - k;
            // Left and right are averaged, then blended by u. At 48 kHz, output frame 1 sits at
            // 0.91875, so it takes about 8% of frame 0 and 92% of frame 1.
            float mono = (float)((1 - u) * (stereo[2 * k] + stereo[2 * k + 1]) / 2 + u * (stereo[2 * k + 2] + stereo[2 * k + 3]) / 2);
            for (int c = 0; c < channels; c++) converted[i * channels + c] = mono;
        }
        return converted;
    }
}
