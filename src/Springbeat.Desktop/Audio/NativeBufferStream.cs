using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// A seekable, growable stream over native memory, for writing a WAV image that raylib then reads
/// in place: the bytes never move under the garbage collector. <see cref="Detach"/> hands the
/// memory over; otherwise it is freed on dispose.
/// </summary>
internal sealed unsafe class NativeBufferStream : Stream
{
    private byte* _data;
    private long _capacity;
    private long _length;
    private long _position;

    public NativeBufferStream(long initialCapacity)
    {
        _capacity = Math.Max(4096, initialCapacity);
        _data = (byte*)NativeMemory.Alloc((nuint)_capacity);
    }

    public override bool CanRead => _data != null;
    public override bool CanSeek => _data != null;
    public override bool CanWrite => _data != null;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _position = value;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        long end = _position + buffer.Length;
        if (end > int.MaxValue) throw new IOException("a WAV image is limited to 2 GB");
        if (end > _capacity) Grow(end);
        buffer.CopyTo(new Span<byte>(_data + _position, buffer.Length));
        _position = end;
        if (end > _length) _length = end;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        long available = Math.Max(0, _length - _position);
        int count = (int)Math.Min(available, buffer.Length);
        new ReadOnlySpan<byte>(_data + _position, count).CopyTo(buffer);
        _position += count;
        return count;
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

    public override void SetLength(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        if (value > _capacity) Grow(value);
        _length = value;
        if (_position > _length) _position = _length;
    }

    public override void Flush() { }

    /// <summary>Hands the bytes over: the caller frees them with <see cref="NativeMemory.Free"/>.</summary>
    public byte* Detach(out int length)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        length = (int)_length;
        byte* data = _data;
        _data = null;
        return data;
    }

    // Half as much again each time: a header's estimate of the length is usually right, and a
    // wrong one costs a few copies, not one per block.
    private void Grow(long needed)
    {
        long next = Math.Max(needed, _capacity + _capacity / 2);
        next = Math.Min(next, int.MaxValue);
        _data = (byte*)NativeMemory.Realloc(_data, (nuint)next);
        _capacity = next;
    }

    protected override void Dispose(bool disposing)
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
        base.Dispose(disposing);
    }
}
