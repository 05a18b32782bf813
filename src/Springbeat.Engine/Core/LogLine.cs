using System.Runtime.CompilerServices;

namespace Springbeat.Engine;

/// <summary>
/// Builds a log line from an interpolated string in a buffer kept by the thread, formatting its
/// values with the given culture, so that logging a line with numbers in it allocates nothing
/// (<see cref="Log.Info(IFormatProvider?, ref LogLine)"/>).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? _threadBuffer;

    private readonly IFormatProvider? _provider;
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        _provider = provider;
        _buffer = _threadBuffer ??= new char[Math.Max(256, literalLength + (formattedCount * 16))];
        _length = 0;
    }

    /// <summary>Makes the calling thread's buffer now (the game's thread, as its world is made) rather than at its first line.</summary>
    public static void Reserve() => _threadBuffer ??= new char[256];

    /// <summary>The line so far; valid until the thread builds its next line.</summary>
    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string text) => AppendSpan(text);

    public void AppendFormatted(string? text) => AppendSpan(text);

    // The numbers a line carries get their own overloads: the generic one below would box them in
    // code not yet optimised (a line logged once a run is never hot enough to be); the constrained
    // one they share calls TryFormat on the value itself.
    public void AppendFormatted(int value) => AppendNumber(value);

    public void AppendFormatted(long value) => AppendNumber(value);

    public void AppendFormatted(float value) => AppendNumber(value);

    public void AppendFormatted(double value) => AppendNumber(value);

    public void AppendFormatted<T>(T value)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, default, _provider))
                Grow(_buffer.Length);
            _length += written;
        }
        else AppendSpan(value is IFormattable f ? f.ToString(null, _provider) : value?.ToString());
    }

    private void AppendNumber<T>(T value) where T : struct, ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, default, _provider)) Grow(_buffer.Length);
        _length += written;
    }

    private void AppendSpan(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _buffer.Length) Grow(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Grow(int atLeast)
    {
        var larger = new char[Math.Max(_buffer.Length * 2, _length + atLeast)];
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _buffer = larger;
        _threadBuffer = larger;
    }
}
