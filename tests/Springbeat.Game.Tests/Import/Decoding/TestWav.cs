/*
 * Builds WAV files in memory: Format and Info make chunk bodies, Chunk appends them in call order
 * and returns the same instance for chaining, and ToArray puts the RIFF header in front. Claimed
 * sizes and block alignment can be overridden, so a file can be made to contradict itself.
 */
using System.Buffers.Binary;
using System.Text;

namespace Springbeat.Game.Tests.Import.Decoding;

/// <summary>Builds WAV files chunk by chunk, to test headers no tool here writes.</summary>
internal sealed class TestWav
{
    private readonly MemoryStream _chunks = new();

    public static byte[] Format(int tag, int channels, int rate, int bits, int? extensibleSubFormat = null, int? blockAlign = null)
    {
        // Bytes per frame, with the depth rounded up to whole bytes: two channels of 24 bits give
        // 6.
        int align = blockAlign ?? channels * ((bits + 7) / 8);
        var fmt = new byte[extensibleSubFormat == null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensibleSubFormat == null ? tag : 0xFFFE));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        // In the extensible form the tag argument is not written. The sub-format goes to offset 24
        // as the first two bytes of a GUID whose other 14 bytes fill the body up to 40; the 22 is
        // the length of what follows offset 18.
        if (extensibleSubFormat != null)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)extensibleSubFormat.Value);
            Convert.FromHexString("000000001000800000aa00389b71").CopyTo(fmt.AsSpan(26));
        }
        return fmt;
    }

    public TestWav Chunk(string id, byte[] body, uint? claimedSize = null)
    {
        _chunks.Write(Encoding.ASCII.GetBytes(id));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, claimedSize ?? (uint)body.Length);
        _chunks.Write(size);
        _chunks.Write(body);
        // The pad byte is not counted in the size: a 3-byte body says 3 and takes 4. Padding
        // follows the real length, even when another size is claimed.
        if ((body.Length & 1) != 0) _chunks.WriteByte(0);
        return this;
    }

    public static byte[] Info(params (string Id, string Text)[] entries)
    {
        var list = new MemoryStream();
        list.Write("INFO"u8);
        foreach (var (id, text) in entries)
        {
            // The terminator counts in the entry's size, so "Kapela" is 7 bytes and gets a pad
            // byte, while "Album" is 6 and gets none.
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            list.Write(Encoding.ASCII.GetBytes(id));
            list.Write(BitConverter.GetBytes(bytes.Length));
            list.Write(bytes);
            if ((bytes.Length & 1) != 0) list.WriteByte(0);
        }
        return list.ToArray();
    }

    public byte[] ToArray()
    {
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        // Counts "WAVE" and the real chunk bytes, but not the 8 bytes of "RIFF" and this size.
        file.Write(BitConverter.GetBytes((uint)(4 + _chunks.Length)));
        file.Write("WAVE"u8);
        _chunks.WriteTo(file);
        return file.ToArray();
    }
}
