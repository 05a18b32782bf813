using System.Numerics;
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
    private readonly Queue<(string Path, byte[] Line, int Length)> _queue = new(16);

    // Line buffers written and free again, so that a steady flow of events allocates none.
    private readonly Stack<byte[]> _free = new(MaxFree);
    private const int MaxFree = 16;
    private Thread? _thread;
    private bool _writing;
    private bool _failing;

    /// <summary>A buffer for a line of at least <paramref name="length"/> bytes; it comes back once the line is written.</summary>
    public byte[] RentLine(int length)
    {
        lock (_gate)
        {
            if (_free.TryPeek(out var top) && top.Length >= length) return _free.Pop();
        }
        return new byte[Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    /// <summary>Appends the first <paramref name="length"/> bytes of <paramref name="line"/> to the file at <paramref name="path"/>.</summary>
    public void Enqueue(string path, byte[] line, int length)
    {
        lock (_gate)
        {
            _queue.Enqueue((path, line, length));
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
            (string Path, byte[] Line, int Length) next;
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
                    stream.Write(next.Line, 0, next.Length);
                lock (_gate) _failing = false;
            }
            catch (Exception e)
            {
                // Whatever the disk does, the game goes on; the event is lost and said so once.
                ReportFailure(next.Path, e.Message);
            }
            lock (_gate)
                if (_free.Count < MaxFree) _free.Push(next.Line);
        }
    }
}
