/*
 * Tests the tags and lengths reported for MP3 files, and what happens when such a file is cut.
 * Frame, Tag and Unsynchronise build ID3v2 tags in memory; Tags() gathers them as theory data, and
 * the theory puts each in front of the same MP3 bytes and then decodes the audio as well. The cut
 * is tried on two files, since the expected result depends on whether an info frame states the
 * length.
 */
using System.Text;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class Mp3DecoderTests
{
    [Fact]
    public void Tags_from_id3v2_utf16_and_id3v1()
    {
        using (var decoder = AudioFormats.Open(DecodingFixtures.Path("clicks.mp3")))
        {
            Assert.Equal(new AudioTags("Click Träck", "Springbeat Tests", "Fixtures"), decoder.Tags);
            // 4 s at 44,100 frames a second.
            Assert.Equal(176400, decoder.LengthFrames);
        }
        using (var decoder = AudioFormats.Open(DecodingFixtures.Path("tone-mono-22k.mp3")))
        {
            Assert.Equal(new AudioTags("Mono Tone", "Springbeat", null), decoder.Tags);
            Assert.Equal((22050, 1), (decoder.SampleRate, decoder.Channels));
            // Two seconds, the fixed delay cut, the padding of the last frame kept.
            Assert.InRange(DecodingFixtures.ReadAll(decoder).Length, 44100, 44100 + 576);
        }
    }

    /// <summary>
    /// Spreads the size over four bytes of 7 bits with the top bit clear, so no size byte can be
    /// FF. 257 becomes 00 00 02 01. It holds sizes below 2^28.
    /// </summary>
    private static byte[] Synchsafe(int size) => [(byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F)];

    private static byte[] Frame(string id, byte[] data, int version, byte formatFlags = 0)
    {
        var frame = new MemoryStream();
        frame.Write(Encoding.ASCII.GetBytes(id));
        // Version 2.4 writes frame sizes synchsafe, 2.3 as plain big-endian numbers. Below 128 the
        // two look the same, so the 3 MB picture is the case that tells them apart.
        frame.Write(version == 4 ? Synchsafe(data.Length) : [(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
        frame.Write([0, formatFlags]);
        frame.Write(data);
        return frame.ToArray();
    }

    private static byte[] Tag(int version, byte flags, params byte[][] frames)
    {
        // The size in the tag header counts the frames but not the ten header bytes.
        var body = frames.SelectMany(f => f).ToArray();
        return [.. "ID3"u8, (byte)version, 0, flags, .. Synchsafe(body.Length), .. body];
    }

    /// <summary>
    /// Puts a 00 after an FF that ends the data or stands before 00 or a byte from E0 up: FF FE
    /// becomes FF 00 FE, while FF 41 stays as it is.
    /// </summary>
    private static byte[] Unsynchronise(byte[] data)
    {
        var output = new List<byte>();
        for (int i = 0; i < data.Length; i++)
        {
            output.Add(data[i]);
            if (data[i] == 0xFF && (i + 1 == data.Length || data[i + 1] == 0 || data[i + 1] >= 0xE0)) output.Add(0);
        }
        return output.ToArray();
    }

    public static TheoryData<string, byte[], AudioTags> Tags()
    {
        // The first byte names the encoding. Encoding 1 adds a byte order mark and a terminator;
        // encoding 3 adds a terminator and a stray x, which must not show up in the title.
        byte[] Text(int encoding, string text) => encoding switch
        {
            0 => [0, .. Encoding.Latin1.GetBytes(text)],
            1 => [1, 0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text), 0, 0],
            2 => [2, .. Encoding.BigEndianUnicode.GetBytes(text)],
            _ => [3, .. Encoding.UTF8.GetBytes(text), 0, (byte)'x'],
        };
        // An ÿ in UTF-16LE is FF 00: unsynchronisation doubles it to FF 00 00.
        var unsyncFrames = Frame("TIT2", Text(1, "ÿes ÿes"), 3);
        // The zeros go in after the frame header was made, so the frame's size is that of the data
        // before insertion and a reader must undo the insertion before it walks the frames.
        var unsyncTag = Unsynchronise(unsyncFrames);
        // Here the text alone is unsynchronised, before it is framed, so the frame's size includes
        // the added zeros.
        var v24Unsync = Unsynchronise(Text(1, "ÿ v2.4"));
        var hugePicture = Frame("APIC", new byte[3 << 20], 4);
        var brokenSize = Frame("TALB", Text(0, "x"), 3);
        // Byte 4 is the top byte of the size, right after the four-letter id.
        brokenSize[4] = 0x7F; // claims 2 GB
        // In the last case the newline and the bell each become a space and the title is cut at
        // 200 characters: 9 for "Line one " and 191 of x.
        return new()
        {
            { "v2.4 UTF-8, Latin-1, UTF-16BE", Tag(4, 0, Frame("TIT2", Text(3, "Ünïcödé 歌"), 4), Frame("TPE1", Text(0, "Beyoncé"), 4), Frame("TALB", Text(2, "Альбом"), 4)), new AudioTags("Ünïcödé 歌", "Beyoncé", "Альбом") },
            { "v2.3 whole-tag unsynchronisation", [.. "ID3"u8, 3, 0, 0x80, .. Synchsafe(unsyncTag.Length), .. unsyncTag], new AudioTags("ÿes ÿes", null, null) },
            { "v2.4 frame unsynchronisation", Tag(4, 0, Frame("TIT2", v24Unsync, 4, 0x02)), new AudioTags("ÿ v2.4", null, null) },
            { "a 3 MB picture before the title", Tag(4, 0, hugePicture, Frame("TIT2", Text(3, "After the picture"), 4)), new AudioTags("After the picture", null, null) },
            { "a frame claiming 2 GB", Tag(3, 0, Frame("TIT2", Text(0, "Kept"), 3), brokenSize), new AudioTags("Kept", null, null) },
            { "control characters and a huge title", Tag(3, 0, Frame("TIT2", Text(0, "Line\none\u0007" + new string('x', 5000)), 3)), new AudioTags("Line one " + new string('x', 191), null, null) },
        };
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void Id3v2_tags_of_every_shape(string what, byte[] tag, AudioTags expected)
    {
        var audio = DecodingFixtures.Bytes("clicks-noinfo.mp3");
        using var decoder = DecodingFixtures.Open([.. tag, .. audio]);
        Assert.True(expected == decoder.Tags, what + ": " + decoder.Tags);
        // The audio after the tag is untouched by it.
        Assert.InRange(DecodingFixtures.ReadAll(decoder).Length / 2, 176400, 176400 + 2304);
    }

    [Fact]
    public void A_cut_mp3_is_refused_when_its_info_frame_tells_and_plays_to_the_cut_when_not()
    {
        var tagged = DecodingFixtures.Bytes("clicks.mp3");
        using (var decoder = DecodingFixtures.Open(tagged[..(tagged.Length / 2)]))
        {
            var error = Assert.Throws<AudioDecodeException>(() => DecodingFixtures.ReadAll(decoder));
            Assert.Equal("the file is damaged or cut short", error.Message);
        }
        var plain = DecodingFixtures.Bytes("clicks-noinfo.mp3");
        using (var decoder = DecodingFixtures.Open(plain[..(plain.Length / 2)]))
        {
            // Half of 176,400 frames is 88,200; the range leaves room because half the bytes need
            // not be half the time.
            Assert.InRange(DecodingFixtures.ReadAll(decoder).Length / 2, 80000, 95000);
        }
    }
}
