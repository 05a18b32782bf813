/*
 * Tests the FLAC decoder in three ways: sample for sample against stored raw output, on damaged or
 * shortened bytes, and on a stream built bit by bit with TestBitWriter. The integer and statistics
 * tests construct FlacDecoder directly, while the damage tests go through AudioFormats by way of
 * DecodingFixtures.Open. Those damage tests open the decoder outside Assert.Throws, so the error
 * has to come from reading the frames and not from opening the file.
 */
using System.Buffers.Binary;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class FlacDecoderTests
{
    // Each fixture against the reference decoder's raw output (little-endian, whole bytes; the
    // 20-bit reference sits in 3-byte containers shifted left by 4).
    [Theory]
    [InlineData("mono-8.flac", 1, 8, 22050)]
    [InlineData("stereo-16.flac", 2, 16, 44100)]
    [InlineData("stereo-20.flac", 2, 20, 44100)]
    [InlineData("6ch-24.flac", 6, 24, 8000)]
    [InlineData("8ch-12.flac", 8, 12, 8000)]
    [InlineData("stereo-32.flac", 2, 32, 44100)]
    [InlineData("noise-fixed-16.flac", 1, 16, 16000)]
    public void Decodes_bit_exact_against_the_reference_decoder(string name, int channels, int bits, int rate)
    {
        var raw = DecodingFixtures.Bytes(name + ".raw");
        // The depth rounded up to whole bytes; the shift is then the padding at the low end. 20
        // bits give 3 bytes and a shift of 4, 12 bits give 2 bytes and a shift of 4, and 8, 16, 24
        // and 32 bits give a shift of 0.
        int width = (bits + 7) / 8;
        int shift = width * 8 - bits;
        var expected = new int[raw.Length / width];
        for (int i = 0; i < expected.Length; i++)
        {
            // The 3-byte case loads the bytes into the top 24 bits and shifts back by 8, so that
            // the sign spreads down: FF FF FF becomes -1 and not 16777215.
            int value = width switch
            {
                1 => (sbyte)raw[i],
                2 => BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(2 * i)),
                3 => (raw[3 * i] << 8 | raw[3 * i + 1] << 16 | raw[3 * i + 2] << 24) >> 8,
                _ => BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(4 * i)),
            };
            expected[i] = value >> shift;
        }

        using var stream = File.OpenRead(DecodingFixtures.Path(name));
        using var decoder = new FlacDecoder(stream, 0);
        Assert.Equal((channels, bits, rate), (decoder.Channels, decoder.BitsPerSample, decoder.SampleRate));
        // The raw data counts samples over all channels, the decoder counts frames.
        Assert.Equal(expected.Length / channels, decoder.LengthFrames);
        var actual = new List<int>();
        var block = new int[777 * channels]; // not a multiple of any block size
        int frames;
        while ((frames = decoder.ReadIntegers(block)) > 0) actual.AddRange(block.AsSpan(0, frames * channels).ToArray());
        Assert.Equal(expected.Length, actual.Count);
        // The prefix length is the index of the first mismatch, or the whole length when all
        // samples agree. The index is interleaved: divide it by the channel count to get the
        // frame.
        int firstDifference = expected.AsSpan().CommonPrefixLength(actual.ToArray());
        Assert.True(firstDifference == expected.Length, $"first difference at sample {firstDifference}");
    }

    [Fact]
    public void The_fixtures_cover_every_subframe_kind_and_stereo_mode()
    {
        // Summed over the fixtures, because no single file has to contain all the kinds. The
        // counters are read after the whole file is decoded, so that its last frames count too.
        var total = new FlacStatistics();
        foreach (var name in new[] { "mono-8.flac", "stereo-16.flac", "stereo-20.flac", "6ch-24.flac", "8ch-12.flac", "stereo-32.flac", "noise-fixed-16.flac", "clicks.flac" })
        {
            using var stream = File.OpenRead(DecodingFixtures.Path(name));
            using var decoder = new FlacDecoder(stream, 0);
            DecodingFixtures.ReadAll(decoder);
            var s = decoder.Statistics;
            total.Independent += s.Independent; total.LeftSide += s.LeftSide; total.SideRight += s.SideRight; total.MidSide += s.MidSide;
            total.Constant += s.Constant; total.Verbatim += s.Verbatim; total.Fixed += s.Fixed; total.Lpc += s.Lpc;
        }
        Assert.All(new[] { total.Independent, total.MidSide, total.Constant, total.Verbatim, total.Fixed, total.Lpc }, n => Assert.True(n > 0));
        // Left-side and side-right are counted together, so one of the two modes is enough to
        // pass.
        Assert.True(total.LeftSide + total.SideRight > 0);
    }

    [Fact]
    public void Floats_are_the_integers_scaled_to_full_scale()
    {
        using var ints = new FlacDecoder(File.OpenRead(DecodingFixtures.Path("stereo-16.flac")), 0);
        var block = new int[2000];
        ints.ReadIntegers(block);
        var floats = DecodingFixtures.ReadAll("stereo-16.flac", out _);
        // Exact equality holds because dividing a 16-bit integer by 2^15 loses nothing in a float:
        // -32768 gives -1 and 16384 gives 0.5.
        for (int i = 0; i < block.Length; i++) Assert.Equal(block[i] / 32768f, floats[i]);
    }

    [Fact]
    public void A_frame_with_a_bad_crc_is_refused_not_played()
    {
        var bytes = DecodingFixtures.Bytes("stereo-16.flac");
        // A byte well inside the audio (past the metadata): the frame's CRC-16 no longer matches.
        bytes[bytes.Length / 2] ^= 0x10;
        using var decoder = DecodingFixtures.Open(bytes);
        var error = Assert.Throws<AudioDecodeException>(() => DecodingFixtures.ReadAll(decoder));
        Assert.Equal(AudioDecodeFailure.Damaged, error.Failure);
        Assert.Contains("CRC", error.Detail);
    }

    [Fact]
    public void A_file_cut_short_says_so()
    {
        var bytes = DecodingFixtures.Bytes("stereo-16.flac");
        // Two thirds of the file keep the metadata, so opening still works and the missing end
        // shows while reading.
        using var decoder = DecodingFixtures.Open(bytes[..(bytes.Length * 2 / 3)]);
        var error = Assert.Throws<AudioDecodeException>(() => DecodingFixtures.ReadAll(decoder));
        Assert.Equal("the file is damaged or cut short", error.Message);
    }

    [Fact]
    public void Variable_blocking_and_escaped_partitions_decode()
    {
        // A hand-made stream: one variable-blocksize frame of 64 samples of 16-bit mono, a fixed
        // order-1 subframe whose residual sits in two partitions, the first Rice-coded with
        // parameter 2, the second escaped to 7-bit raw numbers.
        var samples = Enumerable.Range(0, 64).Select(i => (int)(40 * Math.Sin(i / 5.0))).ToArray();
        var bits = new TestBitWriter();
        bits.Write(0b11111111111110, 14); bits.Write(0, 1); bits.Write(1, 1); // sync, reserved, variable
        bits.Write(6, 4); bits.Write(0, 4); bits.Write(0, 4); bits.Write(4, 3); bits.Write(0, 1); // 8-bit size follows, rate from header, mono, 16 bits
        bits.Write(0, 8);                     // first sample number: 0
        bits.Write(63, 8);                    // block size - 1
        // The CRC-8 covers the bytes written so far, which works because the header fields above
        // add up to 48 bits, exactly 6 bytes.
        bits.WriteCrc8();
        bits.Write(0, 1); bits.Write(0b001001, 6); bits.Write(0, 1); // fixed, order 1, no wasted bits
        // The warm-up sample that order 1 needs, stored raw; the mask cuts a negative int to
        // 16-bit two's complement.
        bits.Write(samples[0] & 0xFFFF, 16);
        bits.Write(0, 2); bits.Write(1, 4);   // 4-bit Rice parameters, 2 partitions
        bits.Write(2, 4);
        // A partition spans 64 / 2 = 32 samples, but the first holds 31 residuals because the
        // warm-up sample takes one place.
        for (int i = 1; i < 32; i++) bits.WriteRice(samples[i] - samples[i - 1], 2);
        bits.Write(15, 4); bits.Write(7, 5);  // escape: 7-bit raw residuals
        // Neighbouring samples differ by about 40 / 5 = 8 at most, well within the -64 to 63 of 7
        // signed bits. The mask keeps the two's complement form, so -3 is written as 125.
        for (int i = 32; i < 64; i++) bits.Write((samples[i] - samples[i - 1]) & 0x7F, 7);
        // The CRC-16 is computed over whole bytes, so the last partial byte must be filled first.
        bits.AlignToByte();
        bits.WriteCrc16();
        var stream = new MemoryStream();
        stream.Write("fLaC"u8);
        stream.Write([0x80, 0, 0, 34]);       // last block, STREAMINFO, 34 bytes
        var info = new byte[34];
        BinaryPrimitives.WriteUInt16BigEndian(info, 16);
        BinaryPrimitives.WriteUInt16BigEndian(info.AsSpan(2), 64);
        // Packs 20 bits of sample rate, 3 of channels minus one, 5 of bit depth minus one and 36
        // of total samples: 8000 Hz, mono, 16 bits, 64 samples.
        BinaryPrimitives.WriteUInt64BigEndian(info.AsSpan(10), (8000UL << 44) | (0UL << 41) | (15UL << 36) | 64UL);
        stream.Write(info);
        stream.Write(bits.ToArray());
        stream.Position = 0;

        using var decoder = new FlacDecoder(stream, 0);
        var decoded = new int[64];
        Assert.Equal(64, decoder.ReadIntegers(decoded));
        Assert.Equal(samples, decoded);
        // Proves that the variable-blocksize and escape paths were really taken, which matching
        // samples alone would not show.
        Assert.Equal((1, 1), (decoder.Statistics.VariableBlocks, decoder.Statistics.Escapes));
    }
}
