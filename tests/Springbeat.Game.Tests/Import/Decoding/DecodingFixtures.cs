using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

/// <summary>The committed decoder fixtures (made by Fixtures/make-fixtures.sh), found in the source
/// tree above the test binaries, and small helpers to decode them whole.</summary>
internal static class DecodingFixtures
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "tests", "Springbeat.Game.Tests", "Import", "Decoding", "Fixtures");
            if (Directory.Exists(candidate)) return candidate;
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("No decoder fixtures above " + AppContext.BaseDirectory);
    });

    /// <summary>Where the click track's clicks are: 0.25 s + k × 0.5 s, for 4 s.</summary>
    public static readonly double[] ClickTimes = Enumerable.Range(0, 8).Select(k => 0.25 + 0.5 * k).ToArray();

    public static string Path(string name) => System.IO.Path.Combine(Folder.Value, name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path(name));

    /// <summary>Decodes a whole decoder into one interleaved array (tests only: small files).</summary>
    public static float[] ReadAll(IAudioDecoder decoder, int blockFrames = 1000)
    {
        var all = new List<float>();
        var buffer = new float[blockFrames * decoder.Channels];
        int frames;
        while ((frames = decoder.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * decoder.Channels).ToArray());
        return all.ToArray();
    }

    public static float[] ReadAll(string name, out IAudioDecoder decoder)
    {
        decoder = AudioFormats.Open(Path(name));
        using (decoder) return ReadAll(decoder);
    }

    public static IAudioDecoder Open(byte[] bytes) => AudioFormats.Open(new MemoryStream(bytes, writable: false));

    /// <summary>The time of the loudest sample of channel 0 within ±60 ms of each expected click.</summary>
    public static double[] FindClicks(float[] samples, int channels, int rate, IEnumerable<double> expected)
    {
        int frames = samples.Length / channels;
        var found = new List<double>();
        foreach (double t in expected)
        {
            int centre = (int)(t * rate), window = (int)(0.06 * rate), best = -1;
            float loudest = 0;
            for (int i = Math.Max(0, centre - window); i < Math.Min(frames, centre + window); i++)
            {
                float v = Math.Abs(samples[i * channels]);
                if (v > loudest) { loudest = v; best = i; }
            }
            found.Add(best / (double)rate);
        }
        return found.ToArray();
    }
}
