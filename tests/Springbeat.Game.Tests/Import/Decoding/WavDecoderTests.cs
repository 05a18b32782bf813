/*
 * Tests the WAV decoder on files that TestWav builds in memory, plus two fixtures. Known values
 * are encoded by hand in each sample kind and must come back within a tolerance; other tests cover
 * padding, tags behind the samples, and a refused compressed format. The absurd headers must all
 * end in the same Damaged failure, whether it is raised on opening or on reading.
 */
using System.Buffers.Binary;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class WavDecoderTests
{
    /// <summary>
    /// One value per frame for the left channel; the right channel gets the negated value, so both
    /// -1 and +1 are tried.
    /// </summary>
    private static readonly double[] Values = [0, 0.5, -0.5, 0.999, -1, 0.25];

    // Each sample kind, written from known values: the decoded floats come back within the
    // format's own step.
    [Theory]
    [InlineData(1, 8, null)]
    [InlineData(1, 16, null)]
    [InlineData(1, 24, null)]
    [InlineData(1, 32, null)]
    [InlineData(3, 32, null)]
    [InlineData(3, 64, null)]
    [InlineData(1, 24, 1)]   // extensible PCM
    [InlineData(3, 32, 3)]   // extensible float
    public void Reads_every_sample_kind(int tag, int bits, int? extensible)
    {
        var data = new byte[Values.Length * 2 * bits / 8];
        for (int i = 0; i < Values.Length * 2; i++)
        {
            // Even positions are left and odd ones right, so swapped channels would fail the
            // comparison.
            double v = i % 2 == 0 ? Values[i / 2] : -Values[i / 2];
            var at = data.AsSpan(i * bits / 8);
            // 8-bit WAV samples are unsigned around 128, so -1, 0 and 1 are written as 1, 128 and
            // 255; the wider integers are signed.
            if (tag == 3 && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(at, (float)v);
            else if (tag == 3) BinaryPrimitives.WriteDoubleLittleEndian(at, v);
            else if (bits == 8) at[0] = (byte)(Math.Round(v * 127) + 128);
            else
            {
                // Scaling by the largest positive value keeps +1 in range: in 16 bits it becomes
                // 32767, and -1 becomes -32767.
                long q = (long)Math.Round(v * ((1L << (bits - 1)) - 1));
                // Low byte first, and the cast drops the higher bits, so -32767 in 16 bits is
                // written as 01 80.
                for (int b = 0; b < bits / 8; b++) at[b] = (byte)(q >> (8 * b));
            }
        }
        var file = new TestWav().Chunk("fmt ", TestWav.Format(tag, 2, 32000, bits, extensible)).Chunk("data", data).ToArray();
        using var decoder = DecodingFixtures.Open(file);
        Assert.Equal((AudioFormats.Wav, 32000, 2, (long?)Values.Length), (decoder.Format, decoder.SampleRate, decoder.Channels, decoder.LengthFrames));
        var samples = DecodingFixtures.ReadAll(decoder);
        // The writer scales by 2^(n-1) - 1 and the reader by 2^(n-1); floats hold about 7 digits.
        double step = Math.Max(1e-6, tag == 3 ? 0 : 2.0 / (1L << (bits - 1)));
        for (int i = 0; i < samples.Length; i++)
        {
            double v = i % 2 == 0 ? Values[i / 2] : -Values[i / 2];
            // For 16 bits the tolerance is 2 / 32768, two steps: up to half a step goes to
            // rounding and up to one to the different scales.
            Assert.InRange(samples[i], v - step, v + step);
        }
    }

    [Fact]
    public void Odd_chunks_are_padded_and_tags_after_the_samples_are_found()
    {
        var data = new byte[] { 0x10, 0x00, 0x20, 0x00, 0x30 }; // odd: two frames and a stray byte
        // The 3-byte junk and 5-byte data chunks each get a pad byte. A reader that did not skip
        // it would look for the next chunk id one byte too early.
        var file = new TestWav()
            .Chunk("junk", [1, 2, 3])
            .Chunk("fmt ", TestWav.Format(1, 1, 8000, 16))
            .Chunk("data", data)
            .Chunk("LIST", TestWav.Info(("INAM", "Späť domov"), ("IART", "Kapela"), ("IPRD", "Album")))
            .ToArray();
        using var decoder = DecodingFixtures.Open(file);
        Assert.Equal(new AudioTags("Späť domov", "Kapela", "Album"), decoder.Tags);
        // 10 00 and 20 00 are 16 and 32 in little-endian order; the stray 30 must not become a
        // sample.
        Assert.Equal(new[] { 16 / 32768f, 32 / 32768f }, DecodingFixtures.ReadAll(decoder));
    }

    [Fact]
    public void Sox_float_and_a_compressed_wav()
    {
        using (var decoder = AudioFormats.Open(DecodingFixtures.Path("tone-float32.wav")))
        {
            Assert.Equal((22050, 1), (decoder.SampleRate, decoder.Channels));
            var samples = DecodingFixtures.ReadAll(decoder);
            // A quarter of a second at 22,050 Hz is 5512.5 frames, so either neighbour will do.
            Assert.InRange(samples.Length, 5512, 5513);
            Assert.InRange(samples.Max(), 0.5, 1.0);
        }
        // No read is needed here: opening alone must refuse the file.
        var error = Assert.Throws<AudioDecodeException>(() => AudioFormats.Open(DecodingFixtures.Path("adpcm.wav")));
        Assert.Equal("this kind of WAV (ADPCM) is not supported", error.Message);
    }

    /// <summary>
    /// Each file breaks one rule. With 65535 channels the frame would be 131070 bytes, of which a
    /// 16-bit field keeps 65534, so that alignment matches as far as the field can; in the "block
    /// align lies" case the true value is 4.
    /// </summary>
    public static TheoryData<string, byte[]> AbsurdHeaders() => new()
    {
        { "65535 channels", new TestWav().Chunk("fmt ", TestWav.Format(1, 65535, 44100, 16, blockAlign: 65534)).Chunk("data", new byte[64]).ToArray() },
        { "zero sample rate", new TestWav().Chunk("fmt ", TestWav.Format(1, 2, 0, 16)).Chunk("data", new byte[64]).ToArray() },
        { "4 GB data chunk in 1 kB", new TestWav().Chunk("fmt ", TestWav.Format(1, 2, 44100, 16)).Chunk("data", new byte[1000], 0xFFFFFFF0).ToArray() },
        { "4 GB chunk before fmt", new TestWav().Chunk("bext", new byte[100], 0xFFFFFFF0).Chunk("fmt ", TestWav.Format(1, 2, 44100, 16)).ToArray() },
        { "block align lies", new TestWav().Chunk("fmt ", TestWav.Format(1, 2, 44100, 16, blockAlign: 3)).Chunk("data", new byte[64]).ToArray() },
        { "no data chunk", new TestWav().Chunk("fmt ", TestWav.Format(1, 2, 44100, 16)).ToArray() },
        { "no fmt chunk", new TestWav().Chunk("data", new byte[64]).ToArray() },
        { "fmt cut short", new TestWav().Chunk("fmt ", new byte[10]).ToArray() },
        { "header only", "RIFF\u0004\0\0\0WAVE"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(AbsurdHeaders))]
    public void Absurd_headers_are_damage(string what, byte[] file)
    {
        // Opening and reading both sit inside the check, because either may be the one to throw.
        var error = Assert.Throws<AudioDecodeException>(() =>
        {
            using var decoder = DecodingFixtures.Open(file);
            DecodingFixtures.ReadAll(decoder);
        });
        // Assert.True lets the message name the failing case and the decoder's detail.
        Assert.True(error.Failure == AudioDecodeFailure.Damaged, what + ": " + error.Detail);
    }
}
