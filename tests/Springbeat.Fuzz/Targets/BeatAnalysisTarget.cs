using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// The beat analysis of untrusted sound: what a damaged file decodes to (half the cases), or made
/// signals of any rate, width and length, with silence, noise, clicks, extreme and non-finite
/// samples. The analysis must finish with an answer; the analyser refuses only a rate or a
/// channel count it does not take.
/// </summary>
public sealed class BeatAnalysisTarget : IFuzzTarget
{
    private readonly List<byte[]> _files = new();

    public string Name => "beats";

    public void Prepare(RepoFiles files) => DecoderTarget.LoadFixtures(files, _files);

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        try
        {
            return random.Next(2) == 0 ? Decoded(random) : Made(random);
        }
        catch (AudioDecodeException)
        {
            return Outcome.Refused;
        }
    }

    private Outcome Decoded(Random random)
    {
        var bytes = Mutator.Bytes(_files[random.Next(_files.Count)], random);
        using var decoder = AudioFormats.Open(new MemoryStream(bytes, writable: false));
        if (!Takes(decoder.SampleRate, decoder.Channels)) return Outcome.Refused;
        var analyser = new BeatAnalyser(decoder.SampleRate, decoder.Channels, decoder.LengthFrames ?? 0);
        var buffer = new float[4096 * decoder.Channels];
        int read;
        while ((read = decoder.Read(buffer)) > 0) analyser.Push(buffer.AsSpan(0, read * decoder.Channels));
        analyser.Finish();
        return Outcome.Taken;
    }

    private static Outcome Made(Random random)
    {
        int[] rates = [8000, 11025, 22050, 44100, 48000, 96000, 192000, 384000];
        int rate = rates[random.Next(rates.Length)];
        int channels = 1 + random.Next(random.Next(4) == 0 ? 32 : 2);
        double seconds = random.Next(4) switch { 0 => random.NextDouble() * 0.5, 1 => random.NextDouble() * 5, _ => 5 + random.NextDouble() * 40 };
        // At most 4 M samples made a case: a long song's worth at a usual rate, so a case stays short.
        long frames = Math.Min((long)(seconds * rate), 4_000_000 / channels);
        var analyser = new BeatAnalyser(rate, channels, random.Next(3) == 0 ? random.NextInt64(0, frames * 3 + 1) : frames);
        var block = new float[(1 + random.Next(8192)) * channels];
        double bpm = 60 + random.NextDouble() * 140;
        int kind = random.Next(5);
        long done = 0;
        while (done < frames)
        {
            int n = (int)Math.Min(block.Length / channels, frames - done);
            for (int f = 0; f < n; f++)
            {
                long frame = done + f;
                double t = frame / (double)rate;
                float v = kind switch
                {
                    0 => 0f,
                    1 => (float)(random.NextDouble() * 2 - 1),
                    2 => (t * bpm / 60) % 1 < 0.01 ? 1f : 0f,
                    3 => random.Next(1000) == 0 ? (random.Next(3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => 1e30f }) : (float)Math.Sin(t * 440),
                    _ => (float)(Math.Sin(t * 60) * ((t * bpm / 60) % 1 < 0.05 ? 1 : 0.1)),
                };
                for (int c = 0; c < channels; c++) block[f * channels + c] = v;
            }
            analyser.Push(block.AsSpan(0, n * channels));
            done += n;
        }
        analyser.Finish();
        return Outcome.Taken;
    }

    private static bool Takes(int rate, int channels) => rate is >= 8000 and <= 384000 && channels is >= 1 and <= 32;
}
