using System.Buffers;

namespace Springbeat.Game.Data;

/// <summary>A map file's decrypted UTF-8 text in a pooled buffer, handed back when disposed.</summary>
public sealed class DecryptedMap : IDisposable
{
    private byte[]? _buffer;
    private readonly int _length;

    internal DecryptedMap(byte[] buffer, int length)
    {
        _buffer = buffer;
        _length = length;
    }

    public ReadOnlySpan<byte> Utf8 => (_buffer ?? throw new ObjectDisposedException(nameof(DecryptedMap))).AsSpan(0, _length);

    /// <summary>The same text as a stream, for readers that take one.</summary>
    public Stream OpenRead() => new MemoryStream(_buffer ?? throw new ObjectDisposedException(nameof(DecryptedMap)), 0, _length, writable: false);

    public void Dispose()
    {
        if (_buffer == null) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}
