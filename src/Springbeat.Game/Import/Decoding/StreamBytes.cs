namespace Springbeat.Game.Import.Decoding;

internal static class StreamBytes
{
    /// <summary>Reads exactly <paramref name="buffer"/>'s length; false when the stream ends first.</summary>
    public static bool TryReadExactly(Stream stream, Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = stream.Read(buffer[done..]);
            if (read <= 0) return false;
            done += read;
        }
        return true;
    }

    /// <summary>Reads up to <paramref name="buffer"/>'s length; returns how many bytes came.</summary>
    public static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = stream.Read(buffer[done..]);
            if (read <= 0) break;
            done += read;
        }
        return done;
    }
}
