namespace Springbeat.Game.Import.Decoding;

/// <summary>The one list of audio formats the game reads. The song library, the sound backend,
/// the file browser's filter and the import command all ask it: which extensions, is this path a
/// format we read, and open a decoder. A file is decoded by what its content is, not by its name:
/// a .wav that holds MP3 frames is read as MP3; a .mp3 that holds no audio is "not an audio file".</summary>
public static class AudioFormats
{
    private const int HeadBytes = 64 * 1024;

    public static readonly AudioFormat Wav = new(
        "WAV", [".wav", ".wave"],
        head => head.Length >= 12 && (head.StartsWith("RIFF"u8) || head.StartsWith("RF64"u8) || head.StartsWith("BW64"u8)) && head[8..12].SequenceEqual("WAVE"u8),
        (stream, start) => new WavDecoder(stream, start));

    public static readonly AudioFormat Mp3 = new(
        "MP3", [".mp3"],
        head => MpegFrameHeader.FindFrame(head, 4096, out _) >= 0,
        (stream, start) => new Mp3Decoder(stream, start));

    public static readonly AudioFormat OggVorbis = new(
        "Ogg Vorbis", [".ogg", ".oga"],
        head => FirstOggPacketIs(head, OggVorbisDecoder.IsVorbisHeader),
        (stream, start) => new OggVorbisDecoder(stream, start));

    public static readonly AudioFormat Flac = new(
        "FLAC", [".flac"],
        head => head.StartsWith("fLaC"u8),
        (stream, start) => new FlacDecoder(stream, start));

    public static readonly AudioFormat OggOpus = new(
        "Opus", [".opus", ".ogg", ".oga"],
        head => FirstOggPacketIs(head, OggOpusDecoder.IsOpusHeader),
        (stream, start) => new OggOpusDecoder(stream, start));

    /// <summary>Every format, in the order content is tested (MP3 last: its frame sync is the
    /// weakest signature).</summary>
    public static readonly IReadOnlyList<AudioFormat> All = [Wav, Flac, OggVorbis, OggOpus, Mp3];

    /// <summary>Every extension we read, lower case with the dot, each once.</summary>
    public static readonly IReadOnlyList<string> Extensions = All.SelectMany(f => f.Extensions).Distinct().ToArray();

    /// <summary>True when the path's extension is one we read (what the browser lists and the
    /// folder import picks up; the content still decides at open).</summary>
    public static bool IsAudioPath(string path)
    {
        string extension = Path.GetExtension(path);
        foreach (var candidate in Extensions)
        {
            if (string.Equals(candidate, extension, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Opens a decoder for a file. Every failure (missing file, no permission, not audio,
    /// a kind we do not read, damage) is an <see cref="AudioDecodeException"/>.</summary>
    public static IAudioDecoder Open(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw e is FileNotFoundException or DirectoryNotFoundException
                ? new AudioDecodeException(AudioDecodeFailure.Unreadable, "the file is missing", e.Message, e)
                : AudioDecodeException.Unreadable(e.Message, e);
        }
        return Open(stream);
    }

    /// <summary>Opens a decoder on a seekable stream, which the decoder then owns (it is disposed
    /// with the decoder, or here when opening fails).</summary>
    public static IAudioDecoder Open(Stream stream)
    {
        if (!stream.CanSeek || !stream.CanRead) throw new ArgumentException("The stream must be readable and seekable.", nameof(stream));
        try
        {
            var (format, contentStart) = Identify(stream);
            return new GuardedDecoder(format.Open(stream, contentStart));
        }
        catch (Exception e) when (GuardedDecoder.IsDecoderFailure(e) || e is AudioDecodeException)
        {
            stream.Dispose();
            throw GuardedDecoder.Translate(e);
        }
    }

    /// <summary>The format of a stream's content, or null when it is none we read (the stream's
    /// position is left where it was).</summary>
    public static AudioFormat? Detect(Stream stream)
    {
        long position = stream.Position;
        try
        {
            return Identify(stream).Format;
        }
        catch (AudioDecodeException)
        {
            return null;
        }
        finally
        {
            stream.Position = position;
        }
    }

    private static (AudioFormat Format, long ContentStart) Identify(Stream stream)
    {
        long length = stream.Length;
        if (length == 0) throw AudioDecodeException.NotAudio("the file is empty");
        var head = new byte[HeadBytes];
        stream.Position = 0;
        int got = StreamBytes.ReadUpTo(stream, head);
        long contentStart = 0;
        if (Id3Tags.StartsWithVersion2(head.AsSpan(0, got)))
        {
            contentStart = Id3Tags.SkipVersion2(stream, 0);
            stream.Position = contentStart;
            got = StreamBytes.ReadUpTo(stream, head);
            // A tag and nothing after it.
            if (got == 0) throw AudioDecodeException.NotAudio("a tag with no audio after it");
        }
        var span = head.AsSpan(0, got);
        foreach (var format in All)
        {
            if (format.Matches(span)) return (format, contentStart);
        }
        if (UnsupportedKind(span) is string kind) throw AudioDecodeException.Unsupported(kind);
        throw AudioDecodeException.NotAudio();
    }

    // Audio we recognise but do not read gets a better answer than "not an audio file".
    private static string? UnsupportedKind(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head.StartsWith("FORM"u8) && (head[8..12].SequenceEqual("AIFF"u8) || head[8..12].SequenceEqual("AIFC"u8))) return "audio file (AIFF)";
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8)) return "audio file (MP4/M4A)";
        if (head.StartsWith((ReadOnlySpan<byte>)[0x30, 0x26, 0xB2, 0x75])) return "audio file (WMA)";
        if (head.StartsWith("MAC "u8)) return "audio file (APE)";
        if (head.StartsWith("wvpk"u8)) return "audio file (WavPack)";
        if (head.StartsWith("MThd"u8)) return "audio file (MIDI)";
        if (head.StartsWith("OggS"u8)) return "Ogg file (" + OggCodecName(head) + ")";
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xF6) == 0xF0) return "audio file (AAC)";
        return null;
    }

    private static string OggCodecName(ReadOnlySpan<byte> head)
    {
        if (head.Length < 28 + 8) return "unknown codec";
        var packet = head[(27 + head[26])..];
        if (packet.StartsWith("\u007fFLAC"u8)) return "FLAC in Ogg";
        if (packet.StartsWith("Speex"u8)) return "Speex";
        if (packet.Length > 7 && packet[1..].StartsWith("theora"u8)) return "video";
        return "unknown codec";
    }

    private static bool FirstOggPacketIs(ReadOnlySpan<byte> head, OggPacketReader.CodecTest test)
    {
        if (head.Length < 28 || !head.StartsWith("OggS"u8)) return false;
        int segments = head[26];
        if (head.Length < 27 + segments) return false;
        int first = head[27];
        if (segments == 0 || head.Length < 27 + segments + first) return false;
        return test(head.Slice(27 + segments, first));
    }
}
