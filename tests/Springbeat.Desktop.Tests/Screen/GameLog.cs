using System.Diagnostics;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Follows the running program's <c>springbeat.log</c>: the lines written so far, and waits for a
/// line that contains a text, later than a given line, so that a test steps on when the game does.
/// </summary>
internal sealed class GameLog
{
    private readonly string _path;
    private readonly List<string> _lines = new();
    private long _offset;
    private readonly List<byte> _pending = new();

    public GameLog(string path) => _path = path;

    public IReadOnlyList<string> Lines
    {
        get
        {
            Read();
            return _lines;
        }
    }

    /// <summary>The index of the first line after <paramref name="after"/> that contains <paramref name="text"/>.</summary>
    public int WaitFor(string text, int after = -1, int timeoutMs = 20_000, Process? program = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Read();
            for (int i = after + 1; i < _lines.Count; i++)
                if (_lines[i].Contains(text, StringComparison.Ordinal)) return i;
            if (program is { HasExited: true })
                throw new InvalidOperationException($"the program ended (exit {program.ExitCode}) while waiting for \"{text}\"; its log:\n{Tail()}");
            if (sw.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"no log line with \"{text}\" came in {timeoutMs} ms; the log ends:\n{Tail()}");
            Thread.Sleep(40);
        }
    }

    public int Last => Lines.Count - 1;

    public string Tail(int count = 25) => string.Join('\n', _lines.Skip(Math.Max(0, _lines.Count - count)));

    private void Read()
    {
        if (!File.Exists(_path)) return;
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(_offset, SeekOrigin.Begin);
        var fresh = new MemoryStream();
        stream.CopyTo(fresh);
        _offset += fresh.Length;
        _pending.AddRange(fresh.ToArray());
        // Only whole lines: the program may be half-way through writing one.
        int end = _pending.LastIndexOf((byte)'\n');
        if (end < 0) return;
        string text = System.Text.Encoding.UTF8.GetString(_pending.GetRange(0, end).ToArray());
        _pending.RemoveRange(0, end + 1);
        foreach (var line in text.Split('\n')) _lines.Add(line.TrimEnd('\r'));
    }
}
