namespace Springbeat.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's debug log. Lines go to the console and to every attached sink (the log file of the
/// user data folder, test captures). Thread-safe: the ad network and the analytics check log from
/// their own threads.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    private static ILogSink[] _snapshot = Array.Empty<ILogSink>();

    /// <summary>Console output; off in tests and benchmarks that only want captured lines.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _snapshot;
        if (ToConsole)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) { Sinks.Add(sink); _snapshot = Sinks.ToArray(); }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) { Sinks.Remove(sink); _snapshot = Sinks.ToArray(); }
    }

    /// <summary>Collects every line logged until disposed (for tests).</summary>
    public static LogCapture Capture() => new();
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    internal LogCapture() => Log.AddSink(this);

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

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Appends log lines to a file (springbeat.log in the user data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
