/*
 * Checks that the bytes of a stream, not the file's name, decide its format, and that input which
 * cannot be decoded ends in an AudioDecodeException with a definite failure kind and message. Good
 * input comes from the fixture files, while bad input is built in memory and opened through
 * DecodingFixtures. Extensions matter only to the path checks, which open nothing.
 */
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class AudioFormatsTests
{
    [Theory]
    [InlineData("clicks.mp3", "MP3")]
    [InlineData("tone-mono-22k.mp3", "MP3")]
    [InlineData("clicks.ogg", "Ogg Vorbis")]
    [InlineData("clicks.opus", "Opus")]
    [InlineData("clicks.flac", "FLAC")]
    [InlineData("tone-float32.wav", "WAV")]
    public void Content_decides_the_format(string name, string format)
    {
        using var stream = File.OpenRead(DecodingFixtures.Path(name));
        Assert.Equal(format, AudioFormats.Detect(stream)?.Name);
        // Detection has to put the stream back at its start, or a decoder given the same stream
        // next would miss the header.
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void Every_layer_asks_the_same_list()
    {
        // The comparison is in order, so adding or moving an extension means changing this list as
        // well.
        Assert.Equal([".wav", ".wave", ".flac", ".ogg", ".oga", ".opus", ".mp3"], AudioFormats.Extensions);
        Assert.True(AudioFormats.IsAudioPath("/music/Song.FLAC"));
        Assert.True(AudioFormats.IsAudioPath("a.opus"));
        Assert.False(AudioFormats.IsAudioPath("cover.jpg"));
        // A bare name without a dot has no extension, even when it spells one.
        Assert.False(AudioFormats.IsAudioPath("flac"));
        Assert.True(AudioFormats.Flac.HasExtension("x.flac"));
    }

    [Fact]
    public void A_wav_that_holds_mp3_is_read_as_mp3()
    {
        // The new Guid keeps runs that share the temp folder from colliding.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "springbeat-" + Guid.NewGuid() + ".wav");
        File.Copy(DecodingFixtures.Path("clicks.mp3"), path);
        try
        {
            // Scoped to the try block, so the decoder is disposed before the finally deletes the
            // file; Windows refuses to delete a file that is held open.
            using var decoder = AudioFormats.Open(path);
            Assert.Equal(AudioFormats.Mp3, decoder.Format);
            Assert.Equal(176400, DecodingFixtures.ReadAll(decoder).Length / 2);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, byte[], AudioDecodeFailure, string> BadFiles()
    {
        var random = new Random(7);
        var noise = new byte[20000];
        random.NextBytes(noise);
        var text = "Hello, this is a text file with an audio name.\n"u8.ToArray();
        // The tag's size field says ten bytes and exactly ten zero bytes follow, so no audio frame
        // is left after the tag.
        var tagOnly = new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var aiff = "FORM\0\0\0\u0004AIFF"u8.ToArray();
        // An Ogg page header with one segment takes 27 + 1 bytes, so the first packet starts at
        // byte 28. Writing the FLAC mark there changes the codec while the container still reads
        // as Ogg.
        var flacInOgg = DecodingFixtures.Bytes("clicks.ogg");
        "\u007fFLAC\0"u8.CopyTo(flacInOgg.AsSpan(28));
        return new()
        {
            { "empty", [], AudioDecodeFailure.NotAudio, "not an audio file" },
            { "random bytes", noise, AudioDecodeFailure.NotAudio, "not an audio file" },
            { "text", text, AudioDecodeFailure.NotAudio, "not an audio file" },
            { "an ID3 tag and nothing else", tagOnly, AudioDecodeFailure.NotAudio, "not an audio file" },
            { "AIFF", aiff, AudioDecodeFailure.Unsupported, "this kind of audio file (AIFF) is not supported" },
            { "FLAC in Ogg", flacInOgg, AudioDecodeFailure.Unsupported, "this kind of Ogg file (FLAC in Ogg) is not supported" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_get_one_clear_answer(string what, byte[] bytes, AudioDecodeFailure failure, string message)
    {
        var error = Assert.Throws<AudioDecodeException>(() => DecodingFixtures.Open(bytes));
        // Compared through Assert.True so that the message can carry the case's name and the
        // error's detail.
        Assert.True(failure == error.Failure, what + ": " + error.Detail);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        // The folder is missing too, and that must give the same answer as a missing file.
        var error = Assert.Throws<AudioDecodeException>(() => AudioFormats.Open("/nonexistent/song.mp3"));
        Assert.Equal((AudioDecodeFailure.Unreadable, "the file is missing"), (error.Failure, error.Message));
    }
}
