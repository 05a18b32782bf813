/*
 * Prints how far, in milliseconds, eight test clicks land from their expected times after
 * decoding. Run finds the fixture folder above the binaries, decodes each file whole through
 * AudioFormats and ReadAll, and has Offsets look for the loudest sample near each expected click.
 * The two MP3 files are then read again through NLayer directly, as a figure to compare with.
 * Nothing is asserted: the result is only printed.
 */
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Benchmarks;

/// <summary>`decoder-alignment`: where the click track's clicks land in each decoded fixture,
/// against where they were put (0.25 s + k × 0.5 s), and where the packages' own readers put them.</summary>
public static class DecoderAlignmentReport
{
    /// <summary>
    /// k runs from 0 to 7, so the clicks stand at 0.25, 0.75 and so on up to 3.75 s.
    /// </summary>
    private static readonly double[] Clicks = Enumerable.Range(0, 8).Select(k => 0.25 + 0.5 * k).ToArray();

    public static void Run()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string? folder = null;
        for (; dir != null && folder == null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Springbeat.Game.Tests", "Import", "Decoding", "Fixtures");
            if (Directory.Exists(candidate)) folder = candidate;
        }
        if (folder == null) throw new DirectoryNotFoundException("No decoder fixtures above " + AppContext.BaseDirectory);

        (string Name, int Shift)[] files =
        [
            ("clicks.mp3", 0), ("clicks-noinfo.mp3", 0), ("clicks.ogg", 0), ("clicks-pages.ogg", 0),
            ("clicks-start-offset.ogg", -2646), ("clicks-end-cut.ogg", 0), ("clicks.opus", 0), ("clicks.flac", 0),
        ];
        foreach (var (name, shift) in files)
        {
            using var decoder = AudioFormats.Open(Path.Combine(folder, name));
            var samples = ReadAll(decoder);
            // Shift counts frames at 44.1 kHz whatever the decoder's own rate: -2646 moves every
            // expected click 60 ms earlier, so the first is sought at 0.19 s.
            var expected = Clicks.Select(t => t + shift / 44100.0).ToArray();
            var offsets = Offsets(samples, decoder.Channels, decoder.SampleRate, expected);
            Console.WriteLine($"{name,-24} {decoder.Format.Name,-10} {samples.Length / decoder.Channels,7} frames  clicks {offsets.Min():+0.000;-0.000} .. {offsets.Max():+0.000;-0.000} ms");
        }
        foreach (var name in new[] { "clicks.mp3", "clicks-noinfo.mp3" })
        {
            using var mpeg = new NLayer.MpegFile(Path.Combine(folder, name));
            var all = new List<float>();
            var buffer = new float[8192];
            int read;
            while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read).ToArray());
            // NLayer's count is in single floats, two to a stereo frame; the channel count and
            // rate are fixed here, not asked of the reader.
            var offsets = Offsets(all.ToArray(), 2, 44100, Clicks);
            Console.WriteLine($"{name,-24} NLayer alone {all.Count / 2,7} frames  clicks {offsets.Average():+0.000} ms");
        }
    }

    private static float[] ReadAll(IAudioDecoder decoder)
    {
        var all = new List<float>();
        var buffer = new float[4096 * decoder.Channels];
        // Counts frames, not floats, hence the multiplication by the channel count when copying.
        int frames;
        while ((frames = decoder.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * decoder.Channels).ToArray());
        return all.ToArray();
    }

    // The loudest sample of the first channel within ±60 ms of each click, in ms from where it should be.
    private static double[] Offsets(float[] samples, int channels, int rate, double[] expected) => expected.Select(t =>
    {
        // A window with no sound, or past the end, leaves best at -1 and gives about -t: roughly
        // -250 ms for the first click.
        int centre = (int)(t * rate), window = (int)(0.06 * rate), best = -1;
        float loudest = 0;
        for (int i = Math.Max(0, centre - window); i < Math.Min(samples.Length / channels, centre + window); i++)
        {
            float v = Math.Abs(samples[i * channels]);
            if (v > loudest) { loudest = v; best = i; }
        }
        return (best / (double)rate - t) * 1000;
    }).ToArray();
}
