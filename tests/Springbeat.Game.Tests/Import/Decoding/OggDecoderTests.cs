using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class OggDecoderTests
{
    [Theory]
    [InlineData("chained-same-serial.ogg")] // two links with one serial number
    [InlineData("chained-no-eos.ogg")]      // the same, the first link never saying it ended
    public void Chained_files_play_every_link(string name)
    {
        var samples = DecodingFixtures.ReadAll(name, out var decoder);
        Assert.Equal((22050, 1), (decoder.SampleRate, decoder.Channels));
        Assert.Equal(2 * 44100, samples.Length);
        // Both links are the same tone: the second half repeats the first.
        Assert.Equal(samples[1000], samples[44100 + 1000], 3);
    }

    [Theory]
    [InlineData("clicks.ogg")]
    [InlineData("clicks.opus")]
    public void Comment_tags(string name)
    {
        using var decoder = AudioFormats.Open(DecodingFixtures.Path(name));
        Assert.Equal("Click Track", decoder.Tags.Title);
        Assert.Equal("Springbeat Tests", decoder.Tags.Artist);
    }

    [Theory]
    [InlineData("clicks-pages.ogg")]
    [InlineData("clicks.opus")]
    public void A_damaged_page_is_refused(string name)
    {
        var bytes = DecodingFixtures.Bytes(name);
        bytes[bytes.Length - 40] ^= 0x01;
        using var decoder = DecodingFixtures.Open(bytes);
        var error = Assert.Throws<AudioDecodeException>(() => DecodingFixtures.ReadAll(decoder));
        Assert.Contains("CRC", error.Detail);
    }
}
