using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Audio.Pulse;

/// <summary>
/// Asks the sound server, twice a second on a thread of its own, how much of this program's sound
/// it holds before the output plays it (what is queued for our stream plus the output's own
/// latency). Where no such server runs, <see cref="TryStart"/> returns null and the game goes on
/// with what the device's own reports say.
/// </summary>
internal sealed unsafe class PulseLatencyProbe : IDisposable
{
    private readonly PulseConnection _connection;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly string _pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private long _latencyMicroseconds = -1;
    // The server's figure moves by several milliseconds from one answer to the next (its output
    // renders in blocks) while what is heard stays steady: the median of the last answers serves.
    private readonly long[] _recent = new long[Recent];
    private int _recentCount;
    private int _recentNext;
    private const int Recent = 20;
    private const int SettlingAnswers = 4;
    private int _answers;
    private bool _serverGone;

    /// <summary>True once the connection to the sound server has failed (the server is gone).</summary>
    public bool ServerGone => Volatile.Read(ref _serverGone);
    // Filled by the callback while a query runs.
    private long _found;

    private PulseLatencyProbe(PulseConnection connection)
    {
        _connection = connection;
        _thread = new Thread(Loop) { IsBackground = true, Name = "sound server latency" };
        _thread.Start();
    }

    /// <summary>The server's latency for our stream in seconds; null until it has answered three times (its first answers can be far off while the stream fills).</summary>
    public double? Latency
    {
        get
        {
            long v = Interlocked.Read(ref _latencyMicroseconds);
            return v < 0 || Volatile.Read(ref _recentCount) < 3 ? null : v / 1e6;
        }
    }

    public static PulseLatencyProbe? TryStart()
    {
        var connection = PulseConnection.TryOpen("springbeat latency", TimeSpan.FromSeconds(1), out _);
        return connection == null ? null : new PulseLatencyProbe(connection);
    }

    private void Loop()
    {
        var self = GCHandle.Alloc(this);
        try
        {
            while (!_stop.Wait(500))
            {
                _connection.Lock();
                try
                {
                    // A server that died takes our stream with it: said once, then nothing more is asked.
                    int state = PulseNative.ContextState(_connection.Context);
                    if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated)
                    {
                        Volatile.Write(ref _serverGone, true);
                        return;
                    }
                    _found = -1;
                    var op = PulseNative.GetSinkInputInfoList(_connection.Context, &OnSinkInput, GCHandle.ToIntPtr(self));
                    _connection.Finish(op);
                    // The first answers, while our stream is new, can be ten times the steady figure.
                    if (_found >= 0 && ++_answers > SettlingAnswers) Interlocked.Exchange(ref _latencyMicroseconds, Remember(_found));
                }
                finally
                {
                    _connection.Unlock();
                }
            }
        }
        finally
        {
            self.Free();
        }
    }

    private long Remember(long value)
    {
        _recent[_recentNext] = value;
        _recentNext = (_recentNext + 1) % Recent;
        if (_recentCount < Recent) _recentCount++;
        var sorted = new long[_recentCount];
        Array.Copy(_recent, sorted, _recentCount);
        Array.Sort(sorted);
        return sorted[_recentCount / 2];
    }

    [UnmanagedCallersOnly]
    private static void OnSinkInput(nint context, PulseNative.SinkInputInfo* info, int last, nint userdata)
    {
        var probe = PulseConnection.From<PulseLatencyProbe>(userdata);
        if (probe == null) return;
        if (last == 0 && info != null && info->Properties != 0)
        {
            var pid = Marshal.PtrToStringUTF8(PulseNative.ProplistGet(info->Properties, "application.process.id"));
            if (pid == probe._pid) probe._found = (long)(info->BufferMicroseconds + info->SinkMicroseconds);
        }
        probe._connection.Signal();
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join(TimeSpan.FromMilliseconds(200));
        _connection.Dispose();
        _stop.Dispose();
    }
}
