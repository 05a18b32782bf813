using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// Renders a song recipe to 44.1 kHz stereo interleaved floats. The same recipe gives the same
/// samples on every machine: the parts render side by side but each into its own buffer, and every
/// sum runs in one fixed order. The song is made block by block into the output itself, so a
/// render holds little more than its result.
/// </summary>
public static class SongRenderer
{
    public const int SampleRate = SongArrangement.SampleRate;
    public const int Channels = 2;

    /// <summary>Changes whenever the synthesiser's sound changes, so cached renders are made again.</summary>
    public const string SynthVersion = "springbeat-synth-1";

    /// <summary>Programme loudness every song is brought to, in LUFS.</summary>
    public const double TargetLoudness = -15.0;

    /// <summary>The limiter's ceiling: -1.2 dBFS, under the -1 dBFS every song must stay below.</summary>
    public const float Ceiling = 0.87f;

    /// <summary>Frames the limiter hands on at a time while mastering.</summary>
    private const int MasterChunk = 1 << 16;

    /// <summary>Length in seconds, known from the recipe's tempo and bars without laying it out.</summary>
    public static double LengthSeconds(SongRecipe recipe) => SongArrangement.TotalSamplesOf(recipe) / (double)SampleRate;

    public static float[] Render(SongRecipe recipe)
    {
        var a = SongArrangement.Build(recipe);
        var output = new float[a.TotalSamples * 2];
        var mix = new SongMix(a);
        mix.Run(output);
        Master(output, LoudnessMeter.MeanPower(mix.LeftPower, mix.RightPower));
        FadeTail(output);
        return output;
    }

    /// <summary>Brings the song to the target loudness and under the ceiling. Limiting takes a little
    /// loudness away, so the gain is measured once more after a first, trial pass and corrected.</summary>
    private static void Master(float[] output, double power)
    {
        double target = DetMath.Exp2((TargetLoudness + 0.691) / 10 * 3.321928094887362);
        if (power <= 0) return;
        float gain = (float)Math.Sqrt(target / power);
        int window = SampleRate / 500; // 2 ms
        double limited = TrialPower(output, gain, window);
        if (limited > 0) gain *= (float)Math.Sqrt(target / limited);
        Limit(output, gain, window);
    }

    /// <summary>The loudness the song would have limited at this gain, measured as the limiter gives
    /// out its gains, without a limited copy of the song: the limiter works a stretch ahead while
    /// the two channels are measured side by side.</summary>
    private static double TrialPower(float[] output, float gain, int window)
    {
        int frames = output.Length / 2;
        var limiter = new Limiter(frames, gain, Ceiling, window, 0.15, SampleRate);
        var left = new ChannelPower(SampleRate);
        var right = new ChannelPower(SampleRate);
        float[][] gains = [new float[MasterChunk], new float[MasterChunk]];
        int chunks = (frames + MasterChunk - 1) / MasterChunk;
        for (int phase = 0; phase <= chunks; phase++)
        {
            int next = phase, done = phase - 1;
            Parallel.Invoke(
                () =>
                {
                    if (next < chunks) limiter.NextGains(output, gains[next & 1].AsSpan(0, ChunkLength(next, frames)));
                },
                () => Measure(output, 0, done, frames, gains, left),
                () => Measure(output, 1, done, frames, gains, right));
        }
        return LoudnessMeter.MeanPower(left, right);
    }

    private static void Measure(float[] output, int channel, int chunk, int frames, float[][] gains, ChannelPower power)
    {
        if (chunk < 0) return;
        int from = chunk * MasterChunk, count = ChunkLength(chunk, frames);
        power.AddFrames(output.AsSpan(2 * from, 2 * count), channel, gains[chunk & 1].AsSpan(0, count));
    }

    /// <summary>The limiter over the song in place; a chunk is scaled only once the limiter has read
    /// past it.</summary>
    private static void Limit(float[] output, float gain, int window)
    {
        int frames = output.Length / 2;
        var limiter = new Limiter(frames, gain, Ceiling, window, 0.15, SampleRate);
        float[][] gains = [new float[MasterChunk], new float[MasterChunk]];
        int chunks = (frames + MasterChunk - 1) / MasterChunk;
        for (int phase = 0; phase <= chunks; phase++)
        {
            int next = phase, done = phase - 1;
            Parallel.Invoke(
                () =>
                {
                    if (next < chunks) limiter.NextGains(output, gains[next & 1].AsSpan(0, ChunkLength(next, frames)));
                },
                () =>
                {
                    if (done >= 0) Limiter.Apply(output, done * MasterChunk, gains[done & 1].AsSpan(0, ChunkLength(done, frames)));
                });
        }
    }

    private static int ChunkLength(int chunk, int frames) => Math.Min(MasterChunk, frames - chunk * MasterChunk);

    /// <summary>The last half second fades to silence so the song ends on zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FadeTail(float[] output)
    {
        int fade = SampleRate / 2;
        int n = output.Length / 2;
        for (int i = Math.Max(0, n - fade); i < n; i++)
        {
            float g = (float)(n - 1 - i) / fade;
            output[2 * i] *= g;
            output[2 * i + 1] *= g;
        }
    }
}
