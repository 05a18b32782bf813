/*
 * Turns the default output's monitor into one long mono recording, plus marks that tie frame
 * counts to the times they are heard. TryStart opens a connection and asks for the default sink's
 * name and rate, then Connect creates the stream and waits until it is ready. From then on the
 * loop thread adds blocks through OnRead, Read and Append, and the caller comes back for Stop and
 * Dispose. Chunks, marks and the frame count belong to the loop thread until Stop sets its flag
 * under the lock; after that they no longer change.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Springbeat.Desktop.Timing;

namespace Springbeat.Desktop.Audio.Pulse;

/// <summary>
/// Records what the sound server's default output really plays (its monitor), mixed to mono at
/// the output's own rate so nothing is resampled, and notes for each block when its last sample
/// is played: the read time minus the stream's latency, which on a monitor is negative (the server
/// hands the monitor what it renders ahead of playing it). That is the "heard" side of the timing measure.
/// </summary>
internal sealed unsafe class PulseMonitorRecorder : IDisposable
{
    private const int ChunkFrames = 1 << 16;

    private readonly PulseConnection _connection;
    /// <summary>
    /// Fixed-size blocks let the recording grow without copying what it already holds; only the
    /// last one can be partly filled.
    /// </summary>
    private readonly List<float[]> _chunks = new();
    private readonly List<HeardMark> _marks = new(1 << 14);
    private nint _stream;
    private GCHandle _self;
    /// <summary>
    /// Starts as if a chunk were full, so the first Append allocates one before it reads
    /// _chunks[^1].
    /// </summary>
    private int _chunkFill = ChunkFrames;
    /// <summary>
    /// Frames appended so far, silent holes included; the marks and the length of the final array
    /// both rest on it.
    /// </summary>
    private long _frames;
    private bool _stopped;

    private PulseMonitorRecorder(PulseConnection connection, int rate, string sink)
    {
        _connection = connection;
        Rate = rate;
        Sink = sink;
    }

    public int Rate { get; }

    public string Sink { get; }

    /// <summary>Starts recording the default output's monitor; null with <paramref name="why"/> when it cannot.</summary>
    public static PulseMonitorRecorder? TryStart(out string? why)
    {
        var connection = PulseConnection.TryOpen("springbeat timing measure", TimeSpan.FromSeconds(2), out why);
        if (connection == null) return null;
        PulseMonitorRecorder? recorder = null;
        connection.Lock();
        try
        {
            var sink = new SinkQuery();
            // The static callback reaches the query only through this handle, so it is freed only
            // after Finish has returned.
            var handle = GCHandle.Alloc(sink);
            try
            {
                sink.Connection = connection;
                var op = PulseNative.GetSinkInfoByName(connection.Context, "@DEFAULT_SINK@", &OnSinkInfo, GCHandle.ToIntPtr(handle));
                connection.Finish(op);
            }
            finally
            {
                handle.Free();
            }
            if (sink.Name == null || sink.Rate == 0)
            {
                why = "the sound server has no default output";
            }
            else
            {
                recorder = new PulseMonitorRecorder(connection, (int)sink.Rate, sink.Name);
                why = recorder.Connect();
                if (why != null) recorder = null;
            }
        }
        finally
        {
            connection.Unlock();
        }
        // Without a recorder nothing else owns the connection, so it is closed here, after the
        // unlock; otherwise the recorder's Dispose closes it.
        if (recorder == null) connection.Dispose();
        return recorder;
    }

    // With the lock held.
    private string? Connect()
    {
        var format = new PulseNative.SampleFormat { Format = PulseNative.SampleFloat32Le, Rate = (uint)Rate, Channels = 1 };
        _stream = PulseNative.StreamNew(_connection.Context, "monitor", &format, 0);
        if (_stream == 0) return "the output's monitor could not be opened";
        // The callbacks receive this handle as userdata and find the recorder through it; it also
        // keeps the recorder from being collected while native code can call back.
        _self = GCHandle.Alloc(this);
        nint me = GCHandle.ToIntPtr(_self);
        PulseNative.StreamSetStateCallback(_stream, &OnStreamState, me);
        PulseNative.StreamSetReadCallback(_stream, &OnRead, me);
        // Small fragments: each block's arrival is a fine-grained look at the server's clock.
        uint fragment = (uint)(Rate / 200 * sizeof(float));
        // The fragment size is in bytes: at 48000 Hz, 240 frames of 4 bytes make 960 bytes, or 5
        // ms. uint.MaxValue leaves a field to the server's default.
        var attr = new PulseNative.BufferAttr
        {
            MaxLength = uint.MaxValue, TargetLength = uint.MaxValue, Prebuffer = uint.MaxValue,
            MinimumRequest = uint.MaxValue, FragmentSize = fragment,
        };
        // The two timing flags keep the latency figure up to date between server updates, so Read
        // can ask for it at each block without waiting for an answer.
        int flags = PulseNative.StreamInterpolateTiming | PulseNative.StreamAutoTimingUpdate | PulseNative.StreamAdjustLatency;
        if (PulseNative.StreamConnectRecord(_stream, Sink + ".monitor", &attr, flags) < 0) return "the output's monitor could not be recorded";
        while (true)
        {
            // The state is read before each wait, so a change that has already happened is not
            // waited for; OnStreamState signals later ones.
            int state = PulseNative.StreamState(_stream);
            if (state == PulseNative.StreamReady) return null;
            if (state is PulseNative.StreamFailed or PulseNative.StreamTerminated) return "the output's monitor could not be recorded";
            _connection.Wait();
        }
    }

    /// <summary>Stops and hands over what was recorded.</summary>
    public MonitorRecording Stop()
    {
        _connection.Lock();
        try
        {
            // With the flag set under the lock, any running Read has finished and later ones
            // return at once, so the copying below needs no lock. A second call skips the
            // disconnect and copies the same recording again.
            if (!_stopped && _stream != 0)
            {
                _stopped = true;
                PulseNative.StreamDisconnect(_stream);
            }
        }
        finally
        {
            _connection.Unlock();
        }
        var samples = new float[_frames];
        long at = 0;
        foreach (var chunk in _chunks)
        {
            // The last chunk is cut to what was filled: 70000 frames take 65536 from the first
            // chunk and 4464 from the second.
            int n = (int)Math.Min(chunk.Length, _frames - at);
            Array.Copy(chunk, 0, samples, at, n);
            at += n;
        }
        return new MonitorRecording(Rate, samples, _marks.ToArray());
    }

    // On the loop thread, with the lock held.
    private void Read()
    {
        if (_stopped) return;
        ulong micro;
        int negative;
        // Latency and clock are read back to back, before any copying, so that both describe the
        // same moment.
        bool timed = PulseNative.StreamLatency(_stream, &micro, &negative) == 0;
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        while (true)
        {
            void* data;
            nuint bytes;
            if (PulseNative.StreamPeek(_stream, &data, &bytes) < 0 || bytes == 0) break;
            int frames = (int)(bytes / sizeof(float));
            if (data == null) Append(null, frames); // a hole: the server had nothing
            else Append((float*)data, frames);
            // Peek does not consume, so a hole must be dropped too, or the next peek would return
            // it again.
            PulseNative.StreamDrop(_stream);
        }
        // Without a latency the samples are kept and only the mark is left out.
        if (!timed) return;
        // For example, 20000 microseconds with the negative flag give -0.02 s, so a block read at
        // 100.00 s is marked as heard at 100.02 s.
        double latency = micro / 1e6 * (negative != 0 ? -1 : 1);
        _marks.Add(new HeardMark(_frames, now - latency));
    }

    private void Append(float* data, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            if (_chunkFill == ChunkFrames)
            {
                _chunks.Add(new float[ChunkFrames]);
                _chunkFill = 0;
            }
            var chunk = _chunks[^1];
            int n = Math.Min(frames - done, ChunkFrames - _chunkFill);
            // A hole needs no write: new chunks are zeroed and each part is filled once, so it
            // stays silence and later samples keep their place in time.
            if (data != null) new ReadOnlySpan<float>(data + done, n).CopyTo(chunk.AsSpan(_chunkFill, n));
            _chunkFill += n;
            done += n;
        }
        _frames += frames;
    }

    [UnmanagedCallersOnly]
    private static void OnRead(nint stream, nuint bytes, nint userdata) => PulseConnection.From<PulseMonitorRecorder>(userdata)?.Read();

    [UnmanagedCallersOnly]
    private static void OnStreamState(nint stream, nint userdata) => PulseConnection.From<PulseMonitorRecorder>(userdata)?._connection.Signal();

    [UnmanagedCallersOnly]
    private static void OnSinkInfo(nint context, PulseNative.SinkInfoHead* info, int last, nint userdata)
    {
        var query = PulseConnection.From<SinkQuery>(userdata);
        if (query == null) return;
        if (last == 0 && info != null)
        {
            // The name is copied into a managed string because the server's description is valid
            // only during the callback.
            query.Name = Marshal.PtrToStringUTF8(info->Name);
            query.Rate = info->SampleFormat.Rate;
        }
        query.Connection?.Signal();
    }

    /// <summary>
    /// Holds the answer before a recorder exists, since the recorder is built from it. A null name
    /// or zero rate after the query means no usable output.
    /// </summary>
    private sealed class SinkQuery
    {
        public PulseConnection? Connection;
        public string? Name;
        public uint Rate;
    }

    /// <summary>
    /// Stop comes first so that no Read works on the stream being released; the handle is freed
    /// last because callbacks look the recorder up through it.
    /// </summary>
    public void Dispose()
    {
        if (!_stopped) Stop();
        _connection.Lock();
        try
        {
            if (_stream != 0) PulseNative.StreamUnref(_stream);
            _stream = 0;
        }
        finally
        {
            _connection.Unlock();
        }
        _connection.Dispose();
        if (_self.IsAllocated) _self.Free();
    }
}
