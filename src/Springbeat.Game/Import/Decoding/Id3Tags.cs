/*
 * Reads title, artist and album from ID3 tags and finds where tags end and audio begins.
 * ReadVersion2 checks the tag header, undoes whole-tag unsynchronisation in memory where needed
 * and hands the frames to ReadFrames, which seeks from frame to frame and decodes only the wanted
 * ones. SkipVersion2 needs only the headers, and ReadVersion1 looks at the last 128 bytes. The
 * methods move the stream's position and do not restore it, so callers must seek before reading
 * on.
 */
using System.Buffers.Binary;
using System.Text;

namespace Springbeat.Game.Import.Decoding;

/// <summary>ID3 tags: v2.2, v2.3 and v2.4 at the start (with unsynchronisation, every text encoding,
/// frames read one by one so a huge picture is skipped, not loaded) and v1 at the end. Only title,
/// artist and album are read; a broken frame ends the reading, never the decoding.</summary>
internal static class Id3Tags
{
    /// <summary>
    /// A longer text frame is stepped over without being read.
    /// </summary>
    private const int MaxTextFrame = 64 * 1024;
    /// <summary>
    /// Limits the one case in which a whole tag is loaded into memory.
    /// </summary>
    private const int MaxUnsynchronisedTag = 16 << 20;

    /// <summary>Where the content starts after any ID3v2 tags at <paramref name="start"/>.</summary>
    public static long SkipVersion2(Stream stream, long start)
    {
        long position = start;
        Span<byte> header = stackalloc byte[10];
        // Some files carry more than one tag in a row.
        for (int i = 0; i < 8; i++)
        {
            stream.Position = position;
            if (!TryReadHeader(stream, header, out _, out _, out long size)) break;
            bool footer = header[3] == 4 && (header[5] & 0x10) != 0;
            // The stated size leaves out the 10-byte header and, in v2.4, the optional 10-byte
            // footer. A size of 1000 with a footer moves on by 1020.
            position += 10 + size + (footer ? 10 : 0);
        }
        // A tag may claim more bytes than the stream has, so the result is held to its length.
        return Math.Min(position, stream.Length);
    }

    /// <summary>
    /// Besides the marker, the version must be 2 to 4 and the four size bytes must have their top
    /// bits clear, which the OR tests in one go. This keeps other data starting with the same
    /// letters from passing.
    /// </summary>
    public static bool StartsWithVersion2(ReadOnlySpan<byte> head) =>
        head.Length >= 10 && head.StartsWith("ID3"u8) && head[3] is >= 2 and <= 4 && head[4] != 0xFF
        && (head[6] | head[7] | head[8] | head[9]) < 0x80;

    /// <summary>
    /// On success the stream stands just behind the header, where ReadVersion2 goes on reading.
    /// </summary>
    private static bool TryReadHeader(Stream stream, Span<byte> header, out int major, out int flags, out long size)
    {
        major = flags = 0;
        size = 0;
        if (!StreamBytes.TryReadExactly(stream, header) || !StartsWithVersion2(header)) return false;
        major = header[3];
        flags = header[5];
        size = Synchsafe(header[6..]);
        return true;
    }

    public static AudioTags ReadVersion2(Stream stream, long start)
    {
        try
        {
            stream.Position = start;
            Span<byte> header = stackalloc byte[10];
            if (!TryReadHeader(stream, header, out int major, out int flags, out long size)) return AudioTags.None;
            long end = Math.Min(start + 10 + size, stream.Length);
            // In v2.4 each frame carries its own flag for this, so ReadFrames handles it there.
            if ((flags & 0x80) != 0 && major < 4)
            {
                // The whole tag is unsynchronised: frame boundaries only exist after undoing it.
                if (size > MaxUnsynchronisedTag) return AudioTags.None;
                var body = new byte[end - stream.Position];
                if (!StreamBytes.TryReadExactly(stream, body)) return AudioTags.None;
                // The array keeps its size but only the first length bytes are valid, so the
                // memory stream is limited to them.
                int length = Resynchronise(body);
                using var memory = new MemoryStream(body, 0, length, writable: false);
                return ReadFrames(memory, 0, length, major, flags);
            }
            return ReadFrames(stream, stream.Position, end, major, flags);
        }
        catch (IOException)
        {
            return AudioTags.None;
        }
    }

    private static AudioTags ReadFrames(Stream stream, long position, long end, int major, int tagFlags)
    {
        string? title = null, artist = null, album = null;
        // v2.2 frames have a 3-byte name and 3-byte size; later ones have 4 bytes each plus 2 flag
        // bytes.
        int idLength = major == 2 ? 3 : 4;
        int headerLength = major == 2 ? 6 : 10;
        Span<byte> frameHeader = stackalloc byte[10];
        stream.Position = position;
        if (major >= 3 && (tagFlags & 0x40) != 0)
        {
            // Extended header: its size counts itself in v2.4, not in v2.3.
            if (!StreamBytes.TryReadExactly(stream, frameHeader[..4])) return AudioTags.None;
            // A stated size of 6 skips 6 bytes in v2.4 but 10 in v2.3.
            long extended = major == 4 ? Synchsafe(frameHeader) : BinaryPrimitives.ReadUInt32BigEndian(frameHeader) + 4;
            position += extended;
        }
        while (position + headerLength <= end)
        {
            stream.Position = position;
            if (!StreamBytes.TryReadExactly(stream, frameHeader[..headerLength])) break;
            var id = frameHeader[..idLength];
            if (!IsFrameId(id)) break; // padding, or damage: either way the frames end here
            // The same size bytes mean different things: 00 00 02 01 is 513 in v2.3 but 2 * 128 +
            // 1 = 257 in v2.4.
            long size = major switch
            {
                2 => (frameHeader[3] << 16) | (frameHeader[4] << 8) | frameHeader[5],
                3 => BinaryPrimitives.ReadUInt32BigEndian(frameHeader[4..]),
                _ => Synchsafe(frameHeader[4..]),
            };
            int formatFlags = major == 2 ? 0 : frameHeader[9];
            long dataStart = position + headerLength;
            if (size > end - dataStart) break;
            // Advanced before any of the checks below can continue, so a skipped frame still leads
            // to the next one.
            position = dataStart + size;
            string name = Encoding.ASCII.GetString(id);
            int which = name switch
            {
                "TIT2" or "TT2" => 0,
                "TPE1" or "TP1" => 1,
                "TALB" or "TAL" => 2,
                _ => -1,
            };
            if (which < 0 || size < 1 || size > MaxTextFrame) continue;
            // The flag bits for compression and encryption sit in different places in v2.3 and
            // v2.4. Such data cannot be read as text.
            bool compressedOrEncrypted = major == 3 ? (formatFlags & 0xC0) != 0 : major == 4 && (formatFlags & 0x0C) != 0;
            if (compressedOrEncrypted) continue;
            var data = new byte[size];
            if (!StreamBytes.TryReadExactly(stream, data)) break;
            int length = data.Length;
            int offset = 0;
            if (major == 4 && (formatFlags & 0x01) != 0) offset = 4; // data length indicator
            if (major == 4 && (formatFlags & 0x02) != 0) length = Resynchronise(data);
            if (offset >= length) continue;
            string? text = DecodeText(data.AsSpan(offset, length - offset));
            // The first frame of a kind that decodes wins; a null result leaves the field open for
            // a later one.
            if (which == 0) title ??= text;
            else if (which == 1) artist ??= text;
            else album ??= text;
        }
        return new AudioTags(title, artist, album);
    }

    private static bool IsFrameId(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
        {
            if (!(b is >= (byte)'A' and <= (byte)'Z' || b is >= (byte)'0' and <= (byte)'9')) return false;
        }
        return true;
    }

    /// <summary>A text frame: an encoding byte, then the text; of several values the first.</summary>
    internal static string? DecodeText(ReadOnlySpan<byte> frame)
    {
        // One byte is only the encoding, with no text behind it.
        if (frame.Length < 2) return null;
        int encoding = frame[0];
        var text = frame[1..];
        switch (encoding)
        {
            case 0:
                return Encoding.Latin1.GetString(UntilNul(text, 1));
            case 3:
                return Encoding.UTF8.GetString(UntilNul(text, 1));
            case 1:
            case 2:
            {
                var units = UntilNul(text, 2);
                bool bigEndian = encoding == 2;
                // A byte order mark overrides the default, which is little-endian for encoding 1
                // and big-endian for 2.
                if (units.Length >= 2 && units[0] == 0xFF && units[1] == 0xFE) { bigEndian = false; units = units[2..]; }
                else if (units.Length >= 2 && units[0] == 0xFE && units[1] == 0xFF) { bigEndian = true; units = units[2..]; }
                // Drops an odd last byte that cannot form a UTF-16 unit.
                units = units[..(units.Length & ~1)];
                return (bigEndian ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(units);
            }
            default:
                return null;
        }
    }

    private static ReadOnlySpan<byte> UntilNul(ReadOnlySpan<byte> text, int unit)
    {
        // Steps by whole units, so in 41 00 00 01 the two zeros in the middle, which belong to
        // different characters, do not end the text.
        for (int i = 0; i + unit <= text.Length; i += unit)
        {
            if (text[i] == 0 && (unit == 1 || text[i + 1] == 0)) return text[..i];
        }
        return text;
    }

    /// <summary>Undoes unsynchronisation in place (every FF 00 back to FF); returns the new length.</summary>
    internal static int Resynchronise(byte[] data)
    {
        // Writing never overtakes reading, so one array is enough. FF 00 E0 becomes FF E0 and
        // returns 2; of FF 00 00 only the first zero goes.
        int write = 0;
        for (int read = 0; read < data.Length; read++)
        {
            data[write++] = data[read];
            if (data[read] == 0xFF && read + 1 < data.Length && data[read + 1] == 0) read++;
        }
        return write;
    }

    /// <summary>
    /// Seven bits count in each byte, 28 in all, so the result fits an int before it is widened.
    /// </summary>
    private static long Synchsafe(ReadOnlySpan<byte> b) => ((b[0] & 0x7F) << 21) | ((b[1] & 0x7F) << 14) | ((b[2] & 0x7F) << 7) | (b[3] & 0x7F);

    /// <summary>An ID3v1 tag in the last 128 bytes: its tags, and where the audio ends.</summary>
    public static AudioTags ReadVersion1(Stream stream, long end, out long audioEnd)
    {
        // Set first, so each early return leaves the end where the caller had it.
        audioEnd = end;
        if (end < 128) return AudioTags.None;
        Span<byte> tag = stackalloc byte[128];
        stream.Position = end - 128;
        if (!StreamBytes.TryReadExactly(stream, tag) || !tag.StartsWith("TAG"u8)) return AudioTags.None;
        audioEnd = end - 128;
        // Three fields of 30 bytes follow the marker. Short values are padded, so each is cut at
        // the first NUL and trimmed of spaces.
        return new AudioTags(Field(tag.Slice(3, 30)), Field(tag.Slice(33, 30)), Field(tag.Slice(63, 30)));

        static string Field(ReadOnlySpan<byte> bytes) => Encoding.Latin1.GetString(UntilNul(bytes, 1)).Trim();
    }
}
