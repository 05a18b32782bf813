/*
 * Tests the synthesiser from its building blocks up to a whole rendered song: the sine and
 * exponential functions, the random generator, single notes, voices computed side by side in
 * vectors, and the limiter. Results must be identical bit for bit between runs and between the
 * plain and the vector path, so those tests compare hashes or raw bits instead of allowing a
 * tolerance. Other tests measure the sound itself, such as fades, aliasing and peak level, and use
 * bounds worked out from the patch settings. Inputs come from fixed seeds, so a failure can be
 * repeated.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

public sealed class SongRendererTests
{
    /// <summary>The samples of the short fixture as this synthesiser renders them. The same on every
    /// machine; it changes only with a deliberate change of sound, together with SynthVersion.</summary>
    private const string GoldenShortRecipe = "d748019c82c6853644838aa1efc7b74631e450e958f04c1641c3169aea32d8d3";

    /// <summary>
    /// Hashes the raw bytes of the floats, so a change in the last bit of one sample, or -0 in
    /// place of 0, gives another hash. ShippedSongsTests uses it for its golden songs too, so
    /// changing it would invalidate the recorded hashes in both classes.
    /// </summary>
    public static string Sha256(float[] samples) => Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    [Fact]
    public void Short_recipe_renders_to_the_golden_samples()
    {
        var first = SongRenderer.Render(ContentTestData.Short());
        var second = SongRenderer.Render(ContentTestData.Short());
        // The two renders are compared with each other first. A failure here means rendering is
        // not repeatable, while a failure on the next line alone means the sound has changed.
        Assert.Equal(Sha256(first), Sha256(second));
        Assert.Equal(GoldenShortRecipe, Sha256(first));
    }

    [Fact]
    public void Render_is_stereo_at_the_length_the_recipe_gives()
    {
        var recipe = ContentTestData.Short();
        var samples = SongRenderer.Render(recipe);
        // Four bars at 120 make 8 s, and the tail rings for 3 s more.
        Assert.Equal(11.0, SongRenderer.LengthSeconds(recipe), 3);
        // The length counts both channels: 11 × 44100 = 485100 frames, or 970200 floats.
        Assert.Equal((int)Math.Round(11.0 * 44100) * 2, samples.Length);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        // Stereo: the panned parts make the channels differ.
        double diff = 0;
        // The array is interleaved, so i and i + 1 are the two channels of one frame. Two
        // identical channels would give a sum of exactly 0.
        for (int i = 0; i < samples.Length; i += 2) diff += Math.Abs(samples[i] - samples[i + 1]);
        Assert.True(diff > 1.0);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(-2.0)]
    [InlineData(3.1)]
    [InlineData(100.7)]
    [InlineData(-1234.5)]
    public void Deterministic_functions_agree_with_the_platform(double x)
    {
        Assert.Equal(Math.Sin(x), DetMath.Sin(x), 12);
        Assert.Equal(Math.Cos(x), DetMath.Cos(x), 12);
        Assert.Equal(Math.Pow(2, x / 50), DetMath.Exp2(x / 50), 10);
        Assert.Equal(Math.Exp(x / 100), DetMath.Exp(x / 100), 10);
        // The table takes its phase in turns from 0 up to 1, so x is reduced to its fraction: 3.1
        // becomes 0.1 and -1234.5 becomes 0.5. It is held to 5 decimals, where the functions above
        // must reach 10 or 12.
        Assert.Equal(Math.Sin(x * 2 * Math.PI), SineTable.Sin(x - Math.Floor(x)), 5);
    }

    [Fact]
    public void Four_sines_at_once_are_the_sines_one_at_a_time()
    {
        var rng = new Random(5);
        // These inputs sit where range reduction is delicate: both zeros, quarter and half turns,
        // whole turns plus a half on either side, and a value close to zero.
        var inputs = new List<double> { 0, -0.0, Math.PI / 2, -Math.PI / 2, Math.PI, 3 * Math.PI, 2.5 * DetMath.TwoPi, -2.5 * DetMath.TwoPi, 1e-300 };
        // The power of ten runs from -6 to 3, because the upper bound of Next is exclusive, so the
        // inputs reach from tiny values to about ±500.
        for (int i = 0; i < 4000; i++) inputs.Add((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-6, 4)));
        for (int i = 0; i + 3 < inputs.Count; i += 4)
        {
            var x = Vector256.Create(inputs[i], inputs[i + 1], inputs[i + 2], inputs[i + 3]);
            var sin = DetMath.Sin(x);
            var tan = DetMath.Tan(x);
            for (int k = 0; k < 4; k++)
            {
                // Comparing bits is stricter than comparing doubles: it tells 0 from -0 and shows
                // a difference in the last place.
                Assert.Equal(BitConverter.DoubleToInt64Bits(DetMath.Sin(inputs[i + k])), BitConverter.DoubleToInt64Bits(sin.GetElement(k)));
                Assert.Equal(BitConverter.DoubleToInt64Bits(DetMath.Tan(inputs[i + k])), BitConverter.DoubleToInt64Bits(tan.GetElement(k)));
            }
        }
    }

    [Fact]
    public void Generator_repeats_for_a_seed_and_differs_between_seeds()
    {
        var a = new SynthRandom(5);
        var b = new SynthRandom(5);
        var c = new SynthRandom(6);
        int same = 0;
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.NextBipolar();
            Assert.Equal(x, b.NextBipolar());
            if (x == c.NextBipolar()) same++;
            Assert.InRange(x, -1f, 1f);
            sum += x;
        }
        // Two seeds may agree by chance now and then, so fewer than 10 equal values in 10000 are
        // tolerated. The mean must lie near 0, which keeps a constant offset out of the noise.
        Assert.True(same < 10);
        Assert.InRange(sum / 10000, -0.05, 0.05);
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("square")]
    [InlineData("pulse")]
    [InlineData("triangle")]
    [InlineData("sine")]
    public void A_note_fades_in_and_out_without_a_step(string wave)
    {
        // An attack of 0.001 s is about 44 samples, so one step is roughly 0.023 of full level.
        // That is the reason for the 0.05 bound on the note's first sample.
        var patch = new InstrumentPatch { Wave = wave, Detune = 10, Cutoff = 8000, Attack = 0.001, Release = 0.05, Level = 1 };
        var buffer = new float[44100];
        var notes = new List<NoteEvent> { new(1000, 10000, 69, 1f, 1f) };
        new VoiceTrack(notes, patch, 1, buffer.Length).Render([buffer], 0, buffer.Length);
        Assert.Equal(0f, buffer[999]);
        // The first sample is at most one attack step above silence, the sound is there in the
        // middle, and the end of the release is under -80 dB.
        Assert.True(Math.Abs(buffer[1000]) < 0.05f);
        float middle = 0, end = 0;
        for (int i = 5000; i < 6000; i++) middle = Math.Max(middle, Math.Abs(buffer[i]));
        // The release time is treated as the time to fall by 60 dB, so 80 dB takes 80/60 of it:
        // 0.05 × 44100 × 80 / 60 = 2940 samples. The note starts at 1000 and lasts 10000, which
        // puts the stop at 13940.
        int stop = 1000 + 10000 + (int)(0.05 * 44100 * 80 / 60);
        for (int i = stop - 50; i < stop; i++) end = Math.Max(end, Math.Abs(buffer[i]));
        Assert.True(middle > 0.3f);
        Assert.True(end < 2e-4f);
        // Past the stop the output must be exactly zero: the voice ends there and doesn't go on
        // fading at ever smaller values.
        Assert.Equal(0f, buffer[stop + 1]);
    }

    [Theory]
    [InlineData("saw", 0, 0.7, 0)]
    [InlineData("saw", 12, 0.0, 900)]
    [InlineData("square", 7, 0.5, 600)]
    [InlineData("pulse", 0, 1.0, 0)]
    [InlineData("triangle", 5, 0.3, 2000)]
    public void Notes_side_by_side_in_vectors_sound_as_one_at_a_time(string wave, double detune, double sustain, double envAmount)
    {
        // Four voices of overlapping notes, more than four sounding at once, with a filter sweep, the
        // envelope through all its stages and notes starting and stopping inside blocks.
        var patch = new InstrumentPatch
        {
            Wave = wave,
            Detune = detune,
            Sustain = sustain,
            EnvAmount = envAmount,
            FilterDecay = 0.05,
            Cutoff = 700,
            Attack = 0.01,
            Decay = 0.02,
            Release = 0.03,
            Resonance = 0.4,
            Level = 0.8,
        };
        var voices = new List<NoteEvent>[4];
        var rng = new SynthRandom(9);
        for (int v = 0; v < 4; v++)
        {
            voices[v] = new List<NoteEvent>();
            // Starts lie 700 to 5699 samples apart and lengths run from 400 to 9399, so notes
            // within a voice often overlap. The 37 × v offset staggers the voices, and late notes
            // may run past the end of the 66000 samples.
            for (int start = 37 * v; start < 60000; start += 700 + (int)(rng.NextUnit() * 5000))
                voices[v].Add(new NoteEvent(start, 400 + (int)(rng.NextUnit() * 9000), 40 + v * 7 + (int)(rng.NextUnit() * 12), 0.5f + 0.5f * rng.NextUnit(), 0.6f + rng.NextUnit()));
        }
        ulong[] seeds = [1, 2, 3, 4];
        // Renders the same notes with vectors on or off, in blocks of 5000 that end with a short
        // one of 1000. Each run builds its own VoiceTrack and asks for the blocks in order, so
        // notes must carry on correctly across block edges.
        float[][] Render(bool vectors)
        {
            var track = new VoiceTrack(voices, patch, seeds, 66000, vectors);
            var blocks = Enumerable.Range(0, 4).Select(_ => new float[66000]).ToArray();
            var parts = Enumerable.Range(0, 4).Select(_ => new float[5000]).ToArray();
            for (int from = 0; from < 66000; from += 5000)
            {
                int count = Math.Min(5000, 66000 - from);
                // The part buffers are reused, so they are cleared to keep the previous block's
                // sound out of this one.
                foreach (var b in parts) Array.Clear(b);
                track.Render(parts, from, count);
                for (int v = 0; v < 4; v++) Array.Copy(parts[v], 0, blocks[v], from, count);
            }
            return blocks;
        }
        var plain = Render(false);
        var vectored = Render(true);
        for (int v = 0; v < 4; v++)
        {
            // Two silent renders would have equal hashes, so each voice must first be shown to
            // sound.
            Assert.Contains(plain[v], x => Math.Abs(x) > 0.01f);
            Assert.Equal(Sha256(plain[v]), Sha256(vectored[v]));
        }
    }

    [Fact]
    public void Saw_is_band_limited()
    {
        // A high saw: with the step correction, energy folded back under the fundamental stays small.
        var patch = new InstrumentPatch { Wave = "saw", Cutoff = 20000, Resonance = 0, Attack = 0.001, Sustain = 1, Level = 1 };
        var buffer = new float[8192];
        new VoiceTrack([new NoteEvent(0, 8192, 100, 1f, 1f)], patch, 1, buffer.Length).Render([buffer], 0, buffer.Length); // about 2637 Hz
        var spectrum = new float[4097];
        var frame = new float[8192];
        // The Hann window fades both ends of the frame. Without it, the cut edges would smear the
        // saw's own harmonics across the spectrum and pass for aliasing.
        for (int i = 0; i < 8192; i++) frame[i] = buffer[i] * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / 8192));
        new NWaves.Transforms.RealFft(8192).MagnitudeSpectrum(frame, spectrum);
        // The fundamental falls in bin 2637 / 44100 × 8192 ≈ 490. Harmonics above half the sample
        // rate fold back, and some land under it: the 17th, at 44829 Hz, would appear at 729 Hz.
        int fundamental = (int)Math.Round(2637.0 / 44100 * 8192);
        double below = 0, total = 0;
        for (int k = 1; k < spectrum.Length; k++)
        {
            double p = spectrum[k] * (double)spectrum[k];
            total += p;
            // The 20 bins left out, about 108 Hz, keep the skirt of the fundamental's own peak
            // from counting as aliasing.
            if (k < fundamental - 20) below += p;
        }
        Assert.True(below / total < 1e-3, $"aliased share {below / total}");
    }

    [Fact]
    public void Limiter_keeps_every_peak_under_the_ceiling()
    {
        var rng = new SynthRandom(3);
        var stereo = new float[2 * 44100];
        for (int i = 0; i < stereo.Length; i += 2)
        {
            // i / 2 is the frame, so the first 200 of every 5000 frames are loud, up to 4, and the
            // rest stay within 0.3. The signal opens with a burst, so the limiter must hold the
            // ceiling from the first frame on.
            float burst = i / 2 % 5000 < 200 ? 4f : 0.3f;
            stereo[i] = rng.NextBipolar() * burst;
            // The second channel gets half the level, so the two channels need different amounts
            // of reduction.
            stereo[i + 1] = rng.NextBipolar() * burst * 0.5f;
        }
        Limiter.Process(stereo, 2f, 0.87f, 88, 0.15, 44100);
        // The small allowance covers float rounding when a peak is scaled to sit right at the
        // ceiling.
        foreach (float s in stereo) Assert.True(Math.Abs(s) <= 0.87f + 1e-6f);
    }
}
