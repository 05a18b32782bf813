/*
 * Tests the 16-bit WAV image made by Pcm16WavWriter, its progress and cancellation, and the
 * StereoDownmix used to predict its content. The main test decodes the source a second time, mixes
 * it itself and compares that with the image read back through AudioFormats, so no stored WAV is
 * needed.
 */
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class Pcm16WavWriterTests
{
    [Theory]
    [InlineData("mono-8.flac", 1, 22050)]    // mono stays mono
    [InlineData("clicks.mp3", 2, 44100)]
    [InlineData("6ch-24.flac", 2, 8000)]     // six channels mixed down to two
    [InlineData("8ch-12.flac", 2, 8000)]
    [InlineData("clicks.opus", 2, 48000)]
    public void The_image_is_the_decoded_samples_at_the_files_own_rate(string name, int channels, int rate)
    {
        var image = new MemoryStream();
        var progress = new List<double>();
        var result = Pcm16WavWriter.Write(DecodingFixtures.Path(name), image, new SyncProgress(progress.Add));
        Assert.Equal((channels, rate), (result.Channels, result.SampleRate));

        var decoded = DecodingFixtures.ReadAll(name, out var source);
        var mix = new StereoDownmix(source.Channels);
        int frames = decoded.Length / source.Channels;
        var expected = new float[frames * mix.OutputChannels];
        mix.Mix(decoded, expected, frames);
        Assert.Equal(frames, result.Frames);

        image.Position = 0;
        using var wav = AudioFormats.Open(image);
        Assert.Equal((AudioFormats.Wav, rate, channels, (long?)frames), (wav.Format, wav.SampleRate, wav.Channels, wav.LengthFrames));
        var back = DecodingFixtures.ReadAll(wav);
        // The prediction is clamped because 16-bit samples cannot go past full scale, while
        // decoded floats may. One and a half steps of 1/32768 leave room for rounding and scaling.
        for (int i = 0; i < back.Length; i++) Assert.InRange(back[i] - Math.Clamp(expected[i], -1f, 1f), -1.5f / 32768, 1.5f / 32768);

        Assert.Equal(0, progress[0]);
        Assert.Equal(1, progress[^1]);
        // Compares each report with the next; repeats are allowed, a step back is not.
        Assert.True(progress.Zip(progress.Skip(1), (a, b) => b >= a).All(x => x));
    }

    [Fact]
    public void Cancellation_stops_the_decode()
    {
        using var cancel = new CancellationTokenSource();
        // Cancels from inside the writer's own progress report, so the token trips when decoding
        // is already under way.
        var progress = new SyncProgress(fraction => { if (fraction > 0.2) cancel.Cancel(); });
        Assert.Throws<OperationCanceledException>(() => Pcm16WavWriter.Write(DecodingFixtures.Path("clicks.flac"), new MemoryStream(), progress, cancel.Token));
    }

    [Fact]
    public void The_downmix_keeps_each_side_and_cannot_clip()
    {
        // Six channels, FL FR FC LFE BL BR, each a full-scale constant of its own sign.
        var mix = new StereoDownmix(6);
        float[] frame = [1, -1, 1, 1, 1, -1];
        var output = new float[2];
        mix.Mix(frame, output, 1);
        Assert.Equal(1f, output[0], 5);   // FL + C + BL, all +1: the weights add to one
        // Centre and back right cancel out, leaving -1 / 2.41421 = -0.41421.
        Assert.Equal(-1 / (1 + 2 * 0.70710678f), output[1], 5); // FR -1 and BR -1 at -3 dB against C +1 at -3 dB
        var alone = new float[2];
        mix.Mix([0, 0, 0, 1, 0, 0], alone, 1);
        Assert.Equal([0f, 0f], alone);    // the LFE is left out
    }

    /// <summary>
    /// Calls back directly within Report. The library's Progress&lt;T&gt; posts its callbacks,
    /// which could then arrive late or out of order.
    /// </summary>
    private sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
