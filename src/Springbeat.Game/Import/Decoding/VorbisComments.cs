/*
 * Walks a comment block once from front to back, keeping title, artist and album, and stops
 * quietly with what it has when a length does not fit.
 */
using System.Buffers.Binary;
using System.Text;

namespace Springbeat.Game.Import.Decoding;

/// <summary>The comment block shared by FLAC, Vorbis and Opus: a vendor string and KEY=value
/// entries, every length little-endian and checked against what is there.</summary>
internal static class VorbisComments
{
    public static AudioTags Parse(ReadOnlySpan<byte> block)
    {
        string? title = null, artist = null, album = null;
        if (block.Length < 8) return AudioTags.None;
        long vendorLength = BinaryPrimitives.ReadUInt32LittleEndian(block);
        // The 8 covers the two four-byte fields around the vendor string, its length and the entry
        // count, so the count read below stays inside the block.
        if (vendorLength > block.Length - 8) return AudioTags.None;
        int at = 4 + (int)vendorLength;
        long count = BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
        at += 4;
        // The count is only a claim from the block; running out of bytes ends the loop too.
        for (long i = 0; i < count && at + 4 <= block.Length; i++)
        {
            long length = BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
            at += 4;
            if (length > block.Length - at) break;
            var entry = block.Slice(at, (int)length);
            at += (int)length;
            int equals = entry.IndexOf((byte)'=');
            // Skips an entry without '=' (-1) or with an empty key (0).
            if (equals <= 0) continue;
            string key = Encoding.ASCII.GetString(entry[..equals]).ToUpperInvariant();
            if (key is not ("TITLE" or "ARTIST" or "ALBUM")) continue;
            string value = Encoding.UTF8.GetString(entry[(equals + 1)..]);
            // When a key repeats, the first value stays.
            if (key == "TITLE") title ??= value;
            else if (key == "ARTIST") artist ??= value;
            else album ??= value;
        }
        return new AudioTags(title, artist, album);
    }
}
