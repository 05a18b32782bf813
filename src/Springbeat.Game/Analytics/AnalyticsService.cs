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
    private Utf8JsonWriter? _json;
    private string? _pathFolder, _path;

    // The last check's answer (null until one has answered), the check under way, and the lines waiting for an answer.
    private readonly object _statusGate = new();
    private AnalyticsStatus? _status;
    private Task? _answer;
    private readonly List<(string Path, byte[] Line, int Length)> _waiting = new();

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
        lock (_statusGate)
        {
            _status = status;
            // Queued under the status's lock, so that no event logged as the answer comes is
            // written before those that waited for it. Without analytics they are dropped; the
            // check has said why.
            if (status == AnalyticsStatus.Available)
                foreach (var (path, line, length) in _waiting) _writer.Enqueue(path, line, length);
            _waiting.Clear();
        }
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
        Save(line, line.Length);
    }

    /// <summary>
    /// Saves one event as <see cref="LogEvent(string, IEnumerable{KeyValuePair{string, object}})"/>
    /// does; the line is built in the service's buffers, so an event sent in a frame allocates nothing.
    /// </summary>
    public void LogEvent(string eventName, EventParameters parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        lock (_statusGate)
            if (_status is { } known && known != AnalyticsStatus.Available) return;
        byte[] line;
        int length;
        lock (_bufferGate)
        {
            var json = BeginLine(eventName, DateTime.UtcNow);
            for (int i = 0; i < parameters.Count; i++)
            {
                var (name, text, number) = parameters[i];
                if (text != null) json.WriteString(name, text);
                else json.WriteNumber(name, number);
            }
            length = EndLine(json);
            line = _writer.RentLine(length);
            _buffer.WrittenSpan.CopyTo(line);
            line[length - 1] = (byte)'\n';
        }
        Save(line, length);
    }

    private void Save(byte[] line, int length)
    {
        string path;
        try
        {
            string folder = _folders.DataDir;
            if (!ReferenceEquals(folder, _pathFolder))
            {
                _path = Path.Combine(folder, FileName);
                _pathFolder = folder;
            }
            path = _path!;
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
                // In order with the lines that waited for the check (see Answer).
                if (known == AnalyticsStatus.Available) _writer.Enqueue(path, line, length);
                return;
            }
            _waiting.Add((path, line, length));
            startCheck = _answer == null;
        }
        if (startCheck) CheckSetupAsync();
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
            var json = BeginLine(eventName, utcTime);
            foreach (var pair in parameters) WriteValue(json, pair.Key, pair.Value);
            var line = new byte[EndLine(json)];
            _buffer.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
            return line;
        }
    }

    // The line's head, up to its parameters, in the service's buffer (under the buffer's lock).
    private Utf8JsonWriter BeginLine(string eventName, DateTime utcTime)
    {
        _buffer.Clear();
        if (_json == null) _json = new Utf8JsonWriter(_buffer);
        else _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("event", eventName);
        Span<char> time = stackalloc char[32];
        utcTime.ToUniversalTime().TryFormat(time, out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        _json.WriteString("time", time[..written]);
        _json.WriteStartObject("params");
        return _json;
    }

    // Closes the line; its length with the line feed to come.
    private int EndLine(Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return _buffer.WrittenCount + 1;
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
