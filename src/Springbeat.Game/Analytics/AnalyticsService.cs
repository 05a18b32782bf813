using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Analytics;

/// <summary>
/// Our analytics service: each event becomes one JSON line in "analytics.jsonl" of the user data
/// folder, {"event": name, "time": UTC time stamp, "params": {...}}, parameters in the order given,
/// whole numbers as JSON numbers and texts as strings. The line is built on the caller's thread
/// and written on a thread of its own. Events are saved only while the last setup check said
/// <see cref="AnalyticsStatus.Available"/>: those logged before any check has answered wait for it
/// (the first event starts one if nothing has), and after a failed check the game runs on without
/// analytics. A host's context holds the service of its data folder.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly AppFolders _folders;
    private readonly AnalyticsEventWriter _writer = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly object _bufferGate = new();

    // The last check's answer (null until one has answered), the check under way, and the lines waiting for an answer.
    private readonly object _statusGate = new();
    private AnalyticsStatus? _status;
    private Task? _answer;
    private readonly List<(string Path, byte[] Line)> _waiting = new();

    public AnalyticsService(AppFolders folders) => _folders = folders ?? throw new ArgumentNullException(nameof(folders));

    /// <summary>
    /// Checks, on a worker, that events can be saved: the user data folder is made if it is
    /// missing and the event file opened for appending. Never fails; the status says what is wrong.
    /// </summary>
    public Task<AnalyticsStatus> CheckSetupAsync()
    {
        Task<AnalyticsStatus> check;
        try
        {
            string folder = _folders.DataDir;
            // A thread of its own: the events that wait for this answer must not wait for a busy pool too.
            check = Task.Factory.StartNew(() => Check(folder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            check = Task.FromResult(AnalyticsStatus.FolderUnavailable);
        }
        var answer = check.ContinueWith(done => Answer(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (_statusGate) _answer = answer;
        return check;
    }

    /// <summary>The status of the last check that answered; null before any.</summary>
    public AnalyticsStatus? Status
    {
        get
        {
            lock (_statusGate) return _status;
        }
    }

    private void Answer(AnalyticsStatus status)
    {
        (string Path, byte[] Line)[] waiting;
        lock (_statusGate)
        {
            _status = status;
            waiting = _waiting.ToArray();
            _waiting.Clear();
        }
        // Without analytics the lines that waited are dropped; the check has said why.
        if (status != AnalyticsStatus.Available) return;
        foreach (var (path, line) in waiting) _writer.Enqueue(path, line);
    }

    private static AnalyticsStatus Check(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.FolderUnavailable;
        }
        try
        {
            using var probe = new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.FileNotWritable;
        }
        return AnalyticsStatus.Available;
    }

    /// <summary>
    /// Saves one event, if the setup check allows (see the class). Returns at once; a write that
    /// fails logs one warning and nothing else.
    /// </summary>
    public void LogEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        byte[] line = Format(eventName, DateTime.UtcNow, parameters);
        string path;
        try
        {
            path = Path.Combine(_folders.DataDir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _writer.ReportFailure(FileName, e.Message);
            return;
        }
        bool startCheck;
        lock (_statusGate)
        {
            if (_status is { } known)
            {
                if (known != AnalyticsStatus.Available) return;
                startCheck = false;
            }
            else
            {
                _waiting.Add((path, line));
                startCheck = _answer == null;
                if (!startCheck) return;
            }
        }
        if (startCheck) CheckSetupAsync();
        else _writer.Enqueue(path, line);
    }

    /// <summary>Waits until the events logged so far are on disk or dropped (the host calls it when the game ends).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var started = DateTime.UtcNow;
        Task? answer;
        lock (_statusGate) answer = _answer;
        if (answer != null && !answer.Wait(timeout)) return false;
        var left = timeout - (DateTime.UtcNow - started);
        return _writer.Flush(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>One event as a line of UTF-8 JSON ending in a line feed.</summary>
    internal byte[] Format(string eventName, DateTime utcTime, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        lock (_bufferGate)
        {
            _buffer.Clear();
            using (var json = new Utf8JsonWriter(_buffer))
            {
                json.WriteStartObject();
                json.WriteString("event", eventName);
                json.WriteString("time", utcTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteStartObject("params");
                foreach (var pair in parameters) WriteValue(json, pair.Key, pair.Value);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            var line = new byte[_buffer.WrittenCount + 1];
            _buffer.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
            return line;
        }
    }

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(name); break;
            case string s: json.WriteString(name, s); break;
            case int i: json.WriteNumber(name, i); break;
            case long l: json.WriteNumber(name, l); break;
            case double d when double.IsFinite(d): json.WriteNumber(name, d); break;
            case float f when float.IsFinite(f): json.WriteNumber(name, f); break;
            case bool b: json.WriteBoolean(name, b); break;
            case Enum e: json.WriteString(name, e.ToString()); break; // enumerator names, never numbers
            default: json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
