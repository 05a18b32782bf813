using Springbeat.Engine;

namespace Springbeat.Game.Analytics;

/// <summary>
/// Appends event lines to their file on a thread of its own, so that a slow disk never holds up a
/// frame. A write that fails is dropped with one warning; the next failures stay quiet until a
/// write succeeds again. Nothing here ever throws into the game.
/// </summary>
internal sealed class AnalyticsEventWriter
{
    private readonly object _gate = new();
    private readonly Queue<(string Path, byte[] Line)> _queue = new();
    private Thread? _thread;
    private bool _writing;
    private bool _failing;

    public void Enqueue(string path, byte[] line)
    {
        lock (_gate)
        {
            _queue.Enqueue((path, line));
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every queued line has been written (or dropped); false if the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var limit = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing)
            {
                var left = limit - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void ReportFailure(string path, string reason)
    {
        lock (_gate)
        {
            if (_failing) return;
            _failing = true;
        }
        Log.Warning($"Analytics events are not being saved to {path}: {reason}");
    }

    private void Run()
    {
        while (true)
        {
            (string Path, byte[] Line) next;
            lock (_gate)
            {
                _writing = false;
                while (_queue.Count == 0)
                {
                    Monitor.PulseAll(_gate);
                    Monitor.Wait(_gate);
                }
                next = _queue.Dequeue();
                _writing = true;
            }
            try
            {
                using (var stream = new FileStream(next.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                    stream.Write(next.Line, 0, next.Line.Length);
                lock (_gate) _failing = false;
            }
            catch (Exception e)
            {
                // Whatever the disk does, the game goes on; the event is lost and said so once.
                ReportFailure(next.Path, e.Message);
            }
        }
    }
}
