using System.Globalization;
using System.Text;
using Springbeat.Desktop.Audio.Pulse;
using Springbeat.Desktop.Hosting;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Play;

namespace Springbeat.Desktop.Timing;

/// <summary>
/// The timing measure of <c>play --stats</c>: while the run plays, records what the sound server's
/// output really plays and what every frame showed when it reached the screen; at the end finds
/// the song in the recording and prints how far the picture stood from the sound. Without a
/// recordable output it says so and prints the game's own estimate instead, named as such.
/// See docs/timing.md.
/// </summary>
internal sealed class RunTimingMeasure : IDisposable
{
    private readonly FrameTimeline _timeline;
    private readonly PulseMonitorRecorder? _recorder;
    private readonly string? _noRecording;
    private readonly Action<bool> _onLanding;
    private PlayerController? _player;
    private GameManager? _run;
    private AudioClip? _song;
    private bool _disposed;
    private double _latency = double.NaN;

    private RunTimingMeasure(int expectedFrames, int expectedBeats)
    {
        _timeline = new FrameTimeline(expectedFrames, expectedBeats);
        _recorder = PulseMonitorRecorder.TryStart(out _noRecording);
        _onLanding = OnLanding;
    }

    /// <summary>
    /// Starts recording (where it can) and follows <paramref name="host"/>'s frames, with room made
    /// now for a run of <paramref name="runSeconds"/> at <paramref name="framesPerSecond"/>.
    /// </summary>
    public static RunTimingMeasure Attach(DesktopHost host, double runSeconds = 150, int framesPerSecond = 60)
    {
        // Twice the song's length of frames covers the start panel, a pause and the result; four beats a second is more than any song has.
        int frames = (int)Math.Min(int.MaxValue / 2, Math.Ceiling(runSeconds * 2 * Math.Max(1, framesPerSecond)));
        var measure = new RunTimingMeasure(frames, (int)Math.Ceiling(runSeconds * 4));
        host.FramePresented += measure.OnPresented;
        return measure;
    }

    private bool _wasContinued;
    private bool _wasPaused;

    private void OnPresented(double presentedAt)
    {
        var run = GameManager.InstanceOrNull;
        // A continue or a resume starts a stretch of its own: its figures are told apart.
        bool continued = run != null && run.IsAlive && run.IsContinued;
        var pause = run != null && run.IsAlive ? run.gameObject.World.FindObjectOfType<PauseController>() : null;
        bool paused = pause != null && pause.IsPaused;
        if ((continued && !_wasContinued) || (_wasPaused && !paused)) _timeline.Break();
        _wasContinued = continued;
        _wasPaused = paused;
        double shown = double.NaN, estimate = double.NaN;
        if (run != null && run.IsAlive && run.IsRunning && run.GameSpeed > 0 && run.movementCtrl != null)
        {
            if (!ReferenceEquals(run, _run)) Follow(run);
            shown = run.movementCtrl.transform.position.Z / run.GameSpeed;
            var audio = AudioManager.InstanceOrNull;
            var source = audio?.MusicSource;
            // A device the clock does not believe (one that races ahead of real time) says nothing of what is heard.
            if (source != null && source.isPlaying && audio!.Clock.TrustsSound)
            {
                _song ??= source.clip;
                double latency = World.Current.Audio.Backend.OutputLatency;
                estimate = source.timeAsDouble - latency * source.pitch;
                _latency = latency;
            }
        }
        _timeline.AddFrame(presentedAt, shown, estimate, _latency);
        _latency = double.NaN;
    }

    private void Follow(GameManager run)
    {
        if (_player != null) _player.LandingJudged -= _onLanding;
        _run = run;
        _player = run.playerCtrl;
        if (_player != null) _player.LandingJudged += _onLanding;
    }

    private void OnLanding(bool perfect)
    {
        var run = _run;
        var platform = _player?.NextPlatformGO;
        if (run == null || platform == null || run.GameSpeed <= 0) return;
        _timeline.AddBeat(platform.transform.position.Z / run.GameSpeed);
    }

    /// <summary>The figures, one line each (the recording's when there is one, then the game's own estimate).</summary>
    public IReadOnlyList<string> Report()
    {
        var lines = new List<string>();
        var estimate = SyncFigures.From("device-estimate", _timeline, _timeline.EstimateAt, _timeline.EstimateHeardAt);
        if (_recorder != null)
        {
            var recording = _recorder.Stop();
            var samples = _song == null ? null : SamplesOf(_song);
            if (samples == null || _song == null)
                lines.Add("av: no song was heard in this run; nothing to measure");
            else
            {
                var mono = Mono(samples, _song.Channels);
                var map = HeardSongMap.Build(recording, mono, _song.SampleRate, _timeline.ShownNear);
                var heard = SyncFigures.From("recording", _timeline, map.SongAt, map.HeardAt);
                lines.Add(heard.ToLine("av_"));
                if (_timeline.Part > 0)
                    lines.Add("after the last continue or resume: " + SyncFigures.From("recording", _timeline, map.SongAt, map.HeardAt, _timeline.Part).ToLine("av_"));
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"recording: output {_recorder.Sink} at {recording.Rate} Hz, {recording.Samples.Length / (double)recording.Rate:0.0} s, {map.Matches.Count} windows matched, clock {(map.SecondsPerFrame * recording.Rate - 1) * 1e6:+0;-0} ppm, marks within {map.MarkResidual * 1000:0.00} ms"));
                WriteDetail(map);
                // A song of clicks: each landing's picture against the click heard nearest its beat.
                if (HeardClicks.Figures(_timeline, HeardClicks.Onsets(recording, map.TimeOf)) is { } clicks) lines.Add(clicks);
            }
        }
        else lines.Add($"av: the output could not be recorded ({_noRecording}); the figures below are the game's own estimate");
        lines.Add(estimate.ToLine("av_estimate_"));
        return lines;
    }

    // Every frame's figures, for looking closer (SPRINGBEAT_TIMING_CSV=file).
    private void WriteDetail(HeardSongMap map)
    {
        string? path = Environment.GetEnvironmentVariable("SPRINGBEAT_TIMING_CSV");
        if (string.IsNullOrEmpty(path)) return;
        var sb = new StringBuilder("presented_s,shown_s,heard_s,estimate_s,latency_ms\n");
        for (int i = 0; i < _timeline.Count; i++)
        {
            double at = _timeline.PresentedAt(i);
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{at:0.000000},{_timeline.Shown(i):0.000000},{map.SongAt(at):0.000000},{_timeline.Estimate(i):0.000000},{_timeline.Latency(i) * 1000:0.00}\n"));
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The song as it was played: a generated song's samples, or the WAV image our decoders
    /// write of a file (the player's songs), read back into floats after the run.</summary>
    private static float[]? SamplesOf(AudioClip clip)
    {
        var samples = clip.GetSamples();
        if (samples != null || clip.ImageWriter == null) return samples;
        using var image = new MemoryStream();
        clip.ImageWriter(image, CancellationToken.None);
        var pcm = image.GetBuffer().AsSpan(44, (int)image.Length - 44);
        var floats = new float[pcm.Length / 2];
        for (int i = 0; i < floats.Length; i++) floats[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]) / 32767f;
        return floats;
    }

    private static float[] Mono(float[] interleaved, int channels)
    {
        if (channels <= 1) return interleaved;
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            mono[i] = sum / channels;
        }
        return mono;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_player != null) _player.LandingJudged -= _onLanding;
        _recorder?.Dispose();
    }
}
