/*
 * Presents a byte range of another stream as a stream of its own that starts at zero. The window
 * keeps its own position and moves the inner stream there before it reads, so other use of the
 * inner stream between reads does not shift it. Seeking touches only the window's position;
 * writing and resizing throw.
 */
namespace Springbeat.Game.Import.Decoding;

/// <summary>A read-only window [start, start + length) of a seekable stream, so a package's
/// decoder sees only the audio frames (no tags before or after them).</summary>
internal sealed class SubStream : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private readonly long _length;
    private long _position;

    public SubStream(Stream inner, long start, long length)
    {
        _inner = inner;
        _start = start;
        _length = Math.Max(0, length);
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _position;
        // Out-of-range values are pulled to the nearer end, not rejected: in a window of 100
        // bytes, 150 becomes 100 and the next read returns 0.
        set => _position = Math.Clamp(value, 0, _length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = _length - _position;
        if (left <= 0) return 0;
        // The cast cannot overflow, since left is below buffer.Length here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        _inner.Position = _start + _position;
        int read = _inner.Read(buffer);
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => _length + offset,
        };
        return _position;
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
