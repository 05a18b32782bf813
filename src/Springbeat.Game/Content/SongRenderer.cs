namespace Springbeat.Game.Content;

/// <summary>
/// Renders a song recipe to 44.1 kHz stereo interleaved floats. The same recipe gives the same
/// samples on every machine: tracks render side by side but each into its own buffer, and every
/// sum runs in one fixed order.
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

    private const int MixChunk = 1 << 16;

    /// <summary>Length in seconds, known without rendering.</summary>
    public static double LengthSeconds(SongRecipe recipe) => SongArrangement.Build(recipe).LengthSeconds;

    public static float[] Render(SongRecipe recipe)
    {
        var a = SongArrangement.Build(recipe);
        var r = a.Recipe;
        int n = a.TotalSamples;
        ulong seed = (ulong)(uint)r.Seed;
        var tracks = Tracks(a, seed);

        // Every track renders alone into its own buffer.
        var buffers = new float[tracks.Length][];
        Parallel.For(0, tracks.Length, i =>
        {
            buffers[i] = new float[n];
            tracks[i].Render(buffers[i]);
        });
        var duck = DuckEnvelope(a, n);

        var left = new float[n];
        var right = new float[n];
        var reverbSend = new float[n];
        var delaySend = new float[n];
        var gains = new (float L, float R, float Rev, float Del, bool Duck)[tracks.Length];
        for (int t = 0; t < tracks.Length; t++)
        {
            double angle = (Math.Clamp(tracks[t].Pan, -1, 1) + 1) * DetMath.Pi / 4;
            float level = (float)tracks[t].Level;
            gains[t] = ((float)DetMath.Cos(angle) * level * 1.4142135f, (float)DetMath.Sin(angle) * level * 1.4142135f,
                (float)tracks[t].Reverb * level, (float)tracks[t].Delay * level, tracks[t].Ducked);
        }
        int chunks = (n + MixChunk - 1) / MixChunk;
        Parallel.For(0, chunks, c =>
        {
            int from = c * MixChunk, to = Math.Min(n, from + MixChunk);
            for (int i = from; i < to; i++)
            {
                float l = 0, rr = 0, rev = 0, del = 0;
                for (int t = 0; t < buffers.Length; t++)
                {
                    float s = buffers[t][i];
                    var g = gains[t];
                    if (g.Duck) s *= duck[i];
                    l += s * g.L;
                    rr += s * g.R;
                    rev += s * g.Rev;
                    del += s * g.Del;
                }
                left[i] = l;
                right[i] = rr;
                reverbSend[i] = rev;
                delaySend[i] = del;
            }
        });

        var wetL = new float[n];
        var wetR = new float[n];
        var echoL = new float[n];
        var echoR = new float[n];
        int delaySamples = (int)Math.Round(3 * a.StepSeconds * SampleRate);
        Parallel.Invoke(
            () => Reverb.Process(reverbSend, wetL, wetR, r.Space),
            () => PingPongDelay.Process(delaySend, echoL, echoR, delaySamples, 0.4f));
        Parallel.For(0, chunks, c =>
        {
            int from = c * MixChunk, to = Math.Min(n, from + MixChunk);
            for (int i = from; i < to; i++)
            {
                left[i] += wetL[i] + echoL[i];
                right[i] += wetR[i] + echoR[i];
            }
        });

        Parallel.Invoke(() => HighPass(left), () => HighPass(right));
        Master(left, right);
        FadeTail(left, right);

        var output = new float[n * 2];
        Parallel.For(0, chunks, c =>
        {
            int from = c * MixChunk, to = Math.Min(n, from + MixChunk);
            for (int i = from; i < to; i++)
            {
                output[2 * i] = left[i];
                output[2 * i + 1] = right[i];
            }
        });
        return output;
    }

    private static void HighPass(float[] x)
    {
        var f = LoudnessMeter.MasterHighPass(SampleRate, 28);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
    }

    /// <summary>Brings the song to the target loudness and under the ceiling. Limiting takes a little
    /// loudness away, so the gain is measured once more after the first pass and corrected.</summary>
    private static void Master(float[] left, float[] right)
    {
        double target = DetMath.Exp2((TargetLoudness + 0.691) / 10 * 3.321928094887362);
        double power = LoudnessMeter.MeanPower(left, right, SampleRate);
        if (power <= 0) return;
        float gain = (float)Math.Sqrt(target / power);
        var trialL = (float[])left.Clone();
        var trialR = (float[])right.Clone();
        int window = SampleRate / 500; // 2 ms
        Limiter.Process(trialL, trialR, gain, Ceiling, window, 0.15, SampleRate);
        double limited = LoudnessMeter.MeanPower(trialL, trialR, SampleRate);
        if (limited > 0) gain *= (float)Math.Sqrt(target / limited);
        Limiter.Process(left, right, gain, Ceiling, window, 0.15, SampleRate);
    }

    /// <summary>The last half second fades to silence so the song ends on zero.</summary>
    private static void FadeTail(float[] left, float[] right)
    {
        int fade = SampleRate / 2;
        int n = left.Length;
        for (int i = Math.Max(0, n - fade); i < n; i++)
        {
            float g = (float)(n - 1 - i) / fade;
            left[i] *= g;
            right[i] *= g;
        }
    }

    /// <summary>Ducking under the kick: down at once over 3 ms, back over 180 ms.</summary>
    private static float[] DuckEnvelope(SongArrangement a, int n)
    {
        var duck = new float[n];
        Array.Fill(duck, 1f);
        float depth = (float)Math.Clamp(a.Recipe.Duck, 0, 1);
        if (depth <= 0) return duck;
        int down = SampleRate * 3 / 1000, back = SampleRate * 180 / 1000;
        foreach (var h in a.Drums)
        {
            if (h.Kind != DrumKind.Kick) continue;
            for (int k = 0; k < down + back && h.Start + k < n; k++)
            {
                float shape = k < down ? (float)k / down : 1f - (float)(k - down) / back;
                float v = 1f - depth * shape * shape;
                if (v < duck[h.Start + k]) duck[h.Start + k] = v;
            }
        }
        return duck;
    }

    private static SongTrack[] Tracks(SongArrangement a, ulong seed)
    {
        var r = a.Recipe;
        var kit = r.Kit;
        var list = new List<SongTrack>
        {
            new(b => DrumRenderer.Render(b, a.Drums, kit, seed + 1, DrumKind.Kick, DrumKind.Kick), 1, 0, 0, 0, false),
            new(b => DrumRenderer.Render(b, a.Drums, kit, seed + 2, DrumKind.Snare, DrumKind.Clap), 1, -0.05, kit.Reverb, 0, false),
            new(b => DrumRenderer.Render(b, a.Drums, kit, seed + 3, DrumKind.Hat, DrumKind.Open), 1, 0.3, kit.Reverb * 0.5, 0, false),
            new(b => DrumRenderer.Render(b, a.Drums, kit, seed + 4, DrumKind.Crash, DrumKind.Crash), 1, -0.25, kit.Reverb, 0, false),
            new(b => DrumRenderer.Risers(b, a.Risers, seed + 5), 1, 0, 0.4, 0, false),
            new(b => VoiceRenderer.Render(b, a.Bass, r.Bass, seed + 6), 1, r.Bass.Pan, r.Bass.Reverb, r.Bass.Delay, true),
            new(b => VoiceRenderer.Render(b, a.Lead, r.Lead, seed + 7), 1, r.Lead.Pan, r.Lead.Reverb, r.Lead.Delay, false),
        };
        // Chord and pad voices spread across the stereo field, lowest left.
        double[] spread = [-0.35, 0.35, -0.15, 0.15];
        for (int v = 0; v < SongArrangement.Voices; v++)
        {
            int voice = v;
            if (a.ChordVoices[v].Count > 0)
                list.Add(new(b => VoiceRenderer.Render(b, a.ChordVoices[voice], r.Chords, seed + 10 + (ulong)voice), 1,
                    Math.Clamp(r.Chords.Pan + spread[voice], -1, 1), r.Chords.Reverb, r.Chords.Delay, true));
            if (a.PadVoices[v].Count > 0)
                list.Add(new(b => VoiceRenderer.Render(b, a.PadVoices[voice], r.Pad, seed + 20 + (ulong)voice), 1,
                    Math.Clamp(r.Pad.Pan - spread[voice], -1, 1), r.Pad.Reverb, r.Pad.Delay, true));
        }
        return list.ToArray();
    }
}
