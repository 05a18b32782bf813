using System.Globalization;
using System.Runtime.CompilerServices;

namespace Springbeat.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's debug log: the process's console and the sinks the program attaches (the log file of
/// the user data folder). Thread-safe: the ad network and the analytics check log from their own
/// threads. A <see cref="Capture"/> collects only the lines of its own flow of work (the thread that
/// made it and the threads and tasks started from that flow), so tests in parallel keep their lines apart.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    private static ILogSink[] _snapshot = Array.Empty<ILogSink>();

    // The captures of the current flow; flows into threads and tasks started after it was set.
    private static readonly AsyncLocal<CaptureSet?> Captures = new();

    /// <summary>Console output of the process; off for commands and tests that only want the file or the captured lines.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, message);

    /// <summary>Logs an interpolated line whose values are formatted with <paramref name="provider"/>, allocating nothing.</summary>
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLine line)
        => Info(line.Text);

    /// <summary>
    /// Logs a line held in a caller's buffer: the same line as <see cref="Info(string)"/> would, made
    /// into a string only for sinks that keep strings (captures), so a frame that logs allocates nothing.
    /// </summary>
    public static void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message, null);

    // A line to every place it goes: the console, the sinks, the captures. The string, when the
    // caller has one, is handed on as it stands; a line from a buffer becomes one only where kept.
    private static void Write(LogLevel level, ReadOnlySpan<char> message, string? text)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _snapshot;
        if (ToConsole)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            if (level == LogLevel.Info) w.WriteLine(message);
            else w.WriteLine($"[{level}] {message}");
        }
        for (int i = 0; i < sinks.Length; i++)
        {
            if (text != null) sinks[i].Write(level, text);
            else sinks[i].Write(level, message);
        }
        var captures = Captures.Value;
        if (captures == null) return;
        if (text != null) captures.Write(level, text);
        else captures.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) { Sinks.Add(sink); _snapshot = Sinks.ToArray(); }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) { Sinks.Remove(sink); _snapshot = Sinks.ToArray(); }
    }

    /// <summary>
    /// Makes the current flow one whose lines captures can collect, so that threads started from
    /// now on (an ad network's, a writer's) carry their lines to captures made later in this flow.
    /// </summary>
    public static void BeginFlow() => Captures.Value ??= new CaptureSet();

    /// <summary>Collects every line logged in this flow until disposed (for tests).</summary>
    public static LogCapture Capture()
    {
        BeginFlow();
        return new LogCapture(Captures.Value!);
    }

    internal sealed class CaptureSet
    {
        private readonly object _gate = new();
        private LogCapture[] _live = Array.Empty<LogCapture>();

        public void Add(LogCapture c)
        {
            lock (_gate) _live = [.. _live, c];
        }

        public void Remove(LogCapture c)
        {
            lock (_gate) _live = Array.FindAll(_live, x => !ReferenceEquals(x, c));
        }

        public void Write(LogLevel level, string message)
        {
            var live = Volatile.Read(ref _live);
            for (int i = 0; i < live.Length; i++) live[i].Write(level, message);
        }

        // Made a string only when a capture is there to keep it.
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            var live = Volatile.Read(ref _live);
            if (live.Length > 0) Write(level, message.ToString());
        }
    }
}

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line from a caller's buffer; sinks that can write it as it stands override this.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly Log.CaptureSet _set;

    internal LogCapture(Log.CaptureSet set)
    {
        _set = set;
        set.Add(this);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => _set.Remove(this);
}

/// <summary>
/// Appends log lines to a file (springbeat.log in the user data folder). A write the disk refuses
/// (full, gone read-only) never reaches the game: the line is dropped, the console says so once,
/// and the file is opened again a few seconds later.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);
    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private DateTime _failedAt;
    private bool _told;
    private bool _disposed;
    private readonly char[] _stamp = new char[32];

    public FileLogSink(string path)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _writer = OpenWriter(_path);
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    // Written as "time level message" from a buffer of the sink's own, so a line costs no allocation.
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_writer == null)
            {
                if (DateTime.UtcNow - _failedAt < RetryAfter) return;
                try
                {
                    _writer = OpenWriter(_path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _failedAt = DateTime.UtcNow;
                    return;
                }
            }
            try
            {
                DateTime.Now.TryFormat(_stamp, out int stamped, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
                _writer.Write(_stamp.AsSpan(0, stamped));
                _writer.Write(LevelColumn(level));
                _writer.WriteLine(message);
                _told = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try
            {
                _writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What the disk would not take is lost; the game is ending anyway.
            }
            _writer = null;
        }
    }

    private void Failed(Exception e)
    {
        var writer = _writer;
        _writer = null;
        _failedAt = DateTime.UtcNow;
        try
        {
            // The unwritten rest goes with the writer: disposing tries it once more.
            writer?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // Dropped, as said below.
        }
        if (_told) return;
        _told = true;
        try
        {
            Console.Error.WriteLine($"[Warning] The log file {_path} cannot be written ({e.Message.Split('\n')[0]}); lines are dropped until it can.");
        }
        catch (IOException)
        {
            // Not even the console: nothing left to tell.
        }
    }

    // The level, padded to 7 and followed by a space.
    private static string LevelColumn(LogLevel level) => level switch
    {
        LogLevel.Info => "Info    ",
        LogLevel.Warning => "Warning ",
        LogLevel.Error => "Error   ",
        _ => level.ToString().PadRight(7) + " ",
    };

    private static StreamWriter OpenWriter(string path)
        => new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
}
