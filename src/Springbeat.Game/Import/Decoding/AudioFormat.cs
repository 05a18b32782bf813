namespace Springbeat.Game.Import.Decoding;

/// <summary>One audio format we read: its name, its file extensions, how its content is recognised
/// and how a decoder for it is opened. The instances live in <see cref="AudioFormats"/>.</summary>
public sealed class AudioFormat
{
    internal delegate bool ContentTest(ReadOnlySpan<byte> head);

    /// <summary>Opens a decoder on <c>stream</c>, whose content (past any leading ID3 tag) starts at
    /// <c>contentStart</c>.</summary>
    internal delegate IAudioDecoder DecoderOpener(Stream stream, long contentStart);

    private readonly ContentTest _matches;
    private readonly DecoderOpener _open;

    internal AudioFormat(string name, string[] extensions, ContentTest matches, DecoderOpener open)
    {
        Name = name;
        Extensions = extensions;
        _matches = matches;
        _open = open;
    }

    /// <summary>The name shown to the player ("FLAC", "Ogg Vorbis").</summary>
    public string Name { get; }

    /// <summary>Lower-case extensions with their dot (".flac").</summary>
    public IReadOnlyList<string> Extensions { get; }

    public bool HasExtension(string path)
    {
        string extension = Path.GetExtension(path);
        foreach (var candidate in Extensions)
        {
            if (string.Equals(candidate, extension, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    internal bool Matches(ReadOnlySpan<byte> head) => _matches(head);

    internal IAudioDecoder Open(Stream stream, long contentStart) => _open(stream, contentStart);

    public override string ToString() => Name;
}
