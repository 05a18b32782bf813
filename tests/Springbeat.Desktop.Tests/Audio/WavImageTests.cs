/*
 * Checks WavImage from two sides. Convert is compared, sample by sample, with a plain scalar
 * version kept here as the yardstick, over lengths that do and do not fill whole blocks of
 * sixteen. FromSamples is then read back as raw bytes, so the header offsets and the stored values
 * are pinned as well.
 */
using Springbeat.Desktop.Audio;

namespace Springbeat.Desktop.Tests.Audio;

/// <summary>The WAV image's sample conversion, sixteen at a time, gives what one at a time gives.</summary>
public unsafe class WavImageTests
{
    /// <summary>
    /// NaN is tested first because comparisons with it are false, so it would pass both limits.
    /// Ties round to even: 0.5 gives 16383.5, hence 16384.
    /// </summary>
    private static short Reference(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        else if (v > 1f) v = 1f;
        else if (v < -1f) v = -1f;
        return (short)MathF.Round(v * 32767f);
    }

    /// <summary>
    /// 15 never fills a block, 16 fills one exactly, and 37 is two blocks and 5 left over.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(37)]
    [InlineData(4099)]
    public void Samples_are_clamped_rounded_and_silent_where_not_a_number(int count)
    {
        // Seeded by the count, so a failing case repeats with the same samples.
        var rng = new Random(count);
        var special = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1f, -1f, 1.5f, -7f, 0f, -0f, 0.5f / 32767f, 1.5f / 32767f, -2.5f / 32767f };
        var source = new float[count];
        for (int i = 0; i < count; i++)
            source[i] = i % 5 == 0 ? special[rng.Next(special.Length)] : (float)(rng.NextDouble() * 2.4 - 1.2);
        var into = new short[count];
        fixed (short* p = into) WavImage.Convert(source, p);
        for (int i = 0; i < count; i++)
            Assert.True(Reference(source[i]) == into[i], $"sample {i} ({source[i]}): {into[i]}, expected {Reference(source[i])}");
    }

    [Fact]
    public void The_image_is_a_wav_file_of_the_samples()
    {
        using var image = WavImage.FromSamples(new[] { 0f, 1f, -1f, 0.5f }, 2, 22050);
        // The header takes 44 bytes, and four 16-bit samples take 8.
        Assert.Equal(44 + 8, image.Size);
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Size);
        Assert.True(bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8) && bytes[36..40].SequenceEqual("data"u8));
        Assert.Equal(22050, BitConverter.ToInt32(bytes[24..28]));
        Assert.Equal(new short[] { 0, 32767, -32767, 16384 }, new[] { BitConverter.ToInt16(bytes[44..]), BitConverter.ToInt16(bytes[46..]), BitConverter.ToInt16(bytes[48..]), BitConverter.ToInt16(bytes[50..]) });
    }
}
