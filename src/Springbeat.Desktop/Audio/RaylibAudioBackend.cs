using Springbeat.Engine;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// Plays clips as raylib music streams, each from a 16-bit WAV image in native memory made on a
/// worker: generated songs from their samples, files (every format of <c>AudioFormats</c>) by
/// the game's own decoders. A thread of its own
/// feeds every playing stream every few milliseconds and reads its position, so the game's frame
/// never waits on raylib's sound lock (which the mixer holds while it mixes: on an output that is
/// not paced, such as ALSA's null device, nearly all the time) and a long frame leaves no gap in
/// the sound. Each frame, on the game's thread, it ends the clips that reached their end.
/// Every raylib call on a stream is made under <see cref="Gate"/>.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>How often the feeder wakes: well inside a stream's buffer half (186 ms), and often enough that positions are fresh.</summary>
    internal const int FeedMilliseconds = 4;

    /// <summary>How long a playing stream's position may stand still before the device counts as gone (a stall of the output, or a suspended sink, lasts far less).</summary>
    internal const double StallSeconds = 3.0;

    private readonly List<RaylibAudioVoice> _voices = new(8);
    private readonly Thread _feeder;
    private volatile bool _closing;
    private volatile bool _lost;

    internal RaylibAudioBackend()
    {
        if (!RaylibAudio.IsOpen) throw new InvalidOperationException("the sound device is not open");
        _feeder = new Thread(FeedLoop) { IsBackground = true, Name = "sound feeder" };
        _feeder.Start();
    }

    /// <summary>Serialises raylib's stream calls between the game's thread and the feeder.</summary>
    internal object Gate { get; } = new();

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>
    /// True once the sound server has gone or a playing stream stopped moving for
    /// <see cref="StallSeconds"/>: nothing is fed any more, and the world goes on silent.
    /// </summary>
    public bool IsLost => _lost;

    /// <summary>
    /// How long after the device's position reports a sample it is heard: one device period (the
    /// step its position moves in: the mixer hands a whole period on at once, so the sample the
    /// position stands for leaves a period later) plus what the sound server holds for our stream
    /// and its output's own latency (asked of the server, the median of its recent answers), less
    /// the slack the server counts in its queue (see <see cref="ServerQueueSlack"/>). Without a
    /// server that answers, a second period stands for the server's part.
    /// </summary>
    public double OutputLatency
    {
        get
        {
            double server = _server?.Latency is { } s ? Math.Max(0, s - ServerQueueSlack) : _lastStep;
            return _lastStep + server;
        }
    }

    /// <summary>
    /// Seconds of the queue the sound server reports for our stream that are not ahead of what is
    /// heard: measured against recordings of the server's own output (docs/timing.md), 1.7 to 2.1 ms
    /// with the server's usual latency. With a server set to far longer latencies it grows (7.5 ms at
    /// a 30 ms period, 9.9 ms at 60 ms); the player's calibration takes up the rest there.
    /// </summary>
    public const double ServerQueueSlack = 0.002;

    /// <summary>What the sound server said it holds (seconds), or null where none answers.</summary>
    public double? ServerLatency => _server?.Latency;

    private double _lastStep = PositionSmoother.DefaultStep;
    private bool _stepLogged;
    private readonly Pulse.PulseLatencyProbe? _server = Pulse.PulseLatencyProbe.TryStart();

    /// <summary>On the game's thread: the device period a voice has learned from its position's steps.</summary>
    internal void ReportStep(double step)
    {
        _lastStep = step;
        if (_stepLogged) return;
        _stepLogged = true;
        // The line is made and written by the feeder: the game's frames allocate nothing.
        Volatile.Write(ref _stepToLog, step);
    }

    private double _stepToLog = double.NaN;

    /// <summary>On the feeder's thread: the device period's log line, once it is known.</summary>
    private void LogStepOnce()
    {
        double step = Volatile.Read(ref _stepToLog);
        if (double.IsNaN(step) || double.IsInfinity(step)) return;
        _stepToLog = double.PositiveInfinity;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: device period {step * 1000:0.00} ms, sound server {(_server == null ? "not running" : "asked for its latency")}"));
    }


    public int OpenVoices => _voices.Count;

    public IAudioVoice Open(AudioClip clip)
    {
        if (!RaylibAudio.IsOpen) throw new AudioLoadException("the sound device is closed");
        if (_lost) throw new AudioLoadException("the sound device is gone");
        lock (Gate)
        {
            var voice = RaylibAudioVoice.Load(this, clip);
            _voices.Add(voice);
            return voice;
        }
    }

    /// <summary>Once per frame on the game's thread: ends the clips that played to their end.</summary>
    public void Update()
    {
        // Only this thread changes the list (under the gate), so reading it here needs no lock.
        for (int i = 0; i < _voices.Count; i++) _voices[i].EndIfFinished();
    }

    /// <summary>Called under <see cref="Gate"/> by a voice being disposed.</summary>
    internal void Forget(RaylibAudioVoice voice) => _voices.Remove(voice);

    internal void CloseAll()
    {
        _closing = true;
        _feeder.Join();
        _server?.Dispose();
        if (_lost) return; // a dead device's streams are left to the system
        lock (Gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
            _voices.Clear();
        }
    }

    private void FeedLoop()
    {
        while (!_closing && !_lost)
        {
            string? why = null;
            lock (Gate)
            {
                double now = Now();
                for (int i = 0; i < _voices.Count; i++)
                {
                    _voices[i].Feed();
                    if (why == null && _voices[i].StoodStill(now, StallSeconds))
                        why = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_voices[i]} stopped moving for {StallSeconds:0} s");
                }
            }
            if (why == null && _server?.ServerGone == true) why = "the sound server is gone";
            if (why != null)
            {
                _lost = true;
                Log.Warning($"sound: the sound output was lost ({why}); the game goes on silent");
                return;
            }
            LogStepOnce();
            Thread.Sleep(FeedMilliseconds);
        }
    }

    /// <summary>Seconds on the stopwatch the position smoothing runs on.</summary>
    internal static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
