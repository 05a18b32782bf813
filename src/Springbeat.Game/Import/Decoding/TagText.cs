using System.Text;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Text of tags whose encoding the file does not state.</summary>
internal static class TagText
{
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    /// <summary>UTF-8 where the bytes are valid UTF-8, else Latin-1; cut at the first NUL.</summary>
    public static string Decode8Bit(ReadOnlySpan<byte> bytes)
    {
        int end = bytes.IndexOf((byte)0);
        if (end >= 0) bytes = bytes[..end];
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
