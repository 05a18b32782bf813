using Raylib_cs;
using Springbeat.Engine;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// One raylib music stream. Works around raylib 5.5's quirks:
/// - the stream always loops inside raylib, because a non-looping stream stops about 48 ms
///   before its end; the voice ends a non-looping clip itself when its position reaches the end;
/// - the loop flag is read from the copy of the struct passed on each call, so the voice keeps
///   one copy with the flag set and passes that;
/// - pause → stop → play would keep the old position, so stopping a paused stream resumes it first;
/// - a seek while playing keeps the queued sound and can report the end for a moment (a seek to
///   0), so a seek stops the stream, moves the decoder and plays again (exact for wav);
/// - the reported position moves in device steps; <see cref="Time"/> is smoothed;
/// - raylib's sound calls wait on the lock the mixer holds while it mixes: the backend's feeder
///   thread updates the stream and reads its position, and the game's thread reads that reading
///   (<see cref="Time"/> and the end check make no raylib call); every call is under the backend's gate;
/// - raylib's default stream buffer (about 33 ms per half) runs dry between two frames at double
///   speed and above (gaps in the sound, the song falling behind), so streams get bigger halves.
/// </summary>
internal sealed unsafe class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudioBackend _owner;
    private readonly string _name;
    private readonly PositionSmoother _clock = new();
    private Music _music;
    private WavImage? _image;
    private Task<WavImage>? _building; // a generated clip's image, being made
    private CancellationTokenSource? _stopBuilding; // stops a decoding writer when the voice goes first
    private bool _open; // _music is a loaded stream
    private bool _playing;
    private bool _paused;
    private bool _pendingSeek;
    private bool _disposed;
    // Where the voice stands while stopped or paused (a pending seek target while paused).
    private double _position;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _loop;

    // The feeder's last reading of the position, and when it was taken; a new start bumps the
    // generation so that readings of the old one are not used.
    private readonly object _sampleGate = new();
    private double _sampleTime;
    private int _sampleGeneration = -1;
    private int _generation;
    private bool _wrapped;
    private double _startedAt;
    // When the feeder last saw the position move (0 until it has moved in this start).
    private double _movedAt;
    private double _lastRaw = -1;



    /// <summary>
    /// Frames in each half of a stream's buffer: one half must outlast a frame plus a device period
    /// at the highest pitch (4 × (17 + 19) ms ≈ 6300 frames at 44.1 kHz).
    /// </summary>
    internal const int StreamHalfFrames = 8192;

    private const int HeaderBytes = 44;


    private RaylibAudioVoice(RaylibAudioBackend owner, string name, Task<WavImage> building, float length)
    {
        _owner = owner;
        _name = name;
        _building = building;
        Length = length;
    }

    /// <summary>A generated clip's image is made (or the stream is open): a play need not wait for it.</summary>
    public bool IsReady => _open || _building is not { IsCompleted: false };

    /// <summary>Under the backend's gate.</summary>
    internal static RaylibAudioVoice Load(RaylibAudioBackend owner, AudioClip clip)
    {
        if (clip.FilePath is { } path)
        {
            // Files are decoded by the game's own decoders, as the player's songs are: one list of
            // formats, and no decoder of raylib's that starts its sound later than ours.
            if (!File.Exists(path)) throw new AudioLoadException($"file not found: {path}");
            if (!AudioFormats.IsAudioPath(path))
                throw new AudioLoadException($"{Path.GetExtension(path)} files cannot be played (use {string.Join(", ", AudioFormats.Extensions)})");
            IAudioDecoder decoder;
            try
            {
                decoder = AudioFormats.Open(path);
            }
            catch (AudioDecodeException e)
            {
                throw new AudioLoadException($"{path} could not be decoded: {e.Message}", e);
            }
            if (decoder.LengthFrames is long frames) clip.SetLengthFromBackend(frames / (float)decoder.SampleRate);
            var stopFile = new CancellationTokenSource();
            int outChannels = Math.Min(decoder.Channels, 2);
            long expectedFile = HeaderBytes + (decoder.LengthFrames ?? (long)decoder.SampleRate * 60) * outChannels * 2;
            var decoding = Task.Run(() =>
            {
                using (decoder)
                    return WavImage.FromWriter((stream, stop) => Pcm16WavWriter.Write(decoder, stream, null, stop), expectedFile, stopFile.Token);
            });
            return new RaylibAudioVoice(owner, clip.Name, decoding, clip.Length) { _stopBuilding = stopFile };
        }

        if (clip.ImageWriter is { } writer)
        {
            // The player's own songs: our decoders write the image on a worker, as a generated
            // song's is made; the voice is ready once it is written.
            var stop = new CancellationTokenSource();
            long expected = HeaderBytes + (long)Math.Ceiling((clip.Length + 1.0) * clip.SampleRate) * clip.Channels * 2;
            var writing = Task.Run(() => WavImage.FromWriter(writer, expected, stop.Token));
            return new RaylibAudioVoice(owner, clip.Name, writing, clip.Length) { _stopBuilding = stop };
        }
        var samples = clip.GetSamples() ?? throw new AudioLoadException("the clip has no samples");
        int channels = clip.Channels, rate = clip.SampleRate;
        if (samples.Length < channels) throw new AudioLoadException("the clip is empty");
        // A song's image is tens of megabytes, whose first touch alone takes a long frame: it is made
        // on a worker from here (a run prepares its music well before the tap that plays it), and the
        // stream opens from it at the first play.
        var building = Task.Run(() => WavImage.FromSamples(samples, channels, rate));
        return new RaylibAudioVoice(owner, clip.Name, building, samples.Length / channels / (float)rate);
    }

    // The buffer size is a global default read when a stream is made: set it for ours only.
    private static Music WithOurBufferSize(Func<Music> load)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        try
        {
            return load();
        }
        finally
        {
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }
    }

    /// <summary>Under the gate: opens a generated clip's stream from its image (waiting for the image if it is not made yet); false when it cannot.</summary>
    private bool EnsureOpen()
    {
        if (_open) return true;
        if (_building == null) return false;
        var building = _building;
        _building = null;
        WavImage image;
        try
        {
            image = building.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OutOfMemoryException or ArgumentException)
        {
            Log.Warning($"sound: {_name} could not be prepared ({e.Message}); it stays silent");
            return false;
        }
        catch (Exception e) when (_stopBuilding != null)
        {
            // A decoding writer met a damaged, changed or vanished file: the song stays silent and says why.
            Log.Warning($"sound: {_name} could not be decoded ({e.Message}); it stays silent");
            return false;
        }
        Music m;
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        try
        {
            fixed (byte* type = ".wav\0"u8)
                m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, image.Data, image.Size);
        }
        finally
        {
            // The buffer size is a global default read when a stream is made: ours only.
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }
        if (!Raylib.IsMusicValid(m) || m.FrameCount == 0)
        {
            Raylib.UnloadMusicStream(m);
            image.Dispose();
            Log.Warning($"sound: {_name}: the generated samples could not be opened as a stream; it stays silent");
            return false;
        }
        _music = m;
        _music.Looping = true;
        _image = image;
        _open = true;
        Length = Raylib.GetMusicTimeLength(_music);
        Raylib.SetMusicPitch(_music, _pitch);
        Raylib.SetMusicVolume(_music, _volume);
        return true;
    }

    public float Length { get; private set; }

    public bool IsPlaying => _playing;

    public bool IsPaused => _paused;


    public double Time
    {
        get
        {
            if (!_playing) return _position;
            double slack = _owner.OutputLatency * _pitch;
            lock (_sampleGate) return _clock.Estimate(RaylibAudioBackend.Now(), _pitch, slack);
        }
        set
        {
            if (_disposed) return;
            double target = double.IsNaN(value) || value < 0 ? 0 : value > Length ? Length : value;
            if (_playing)
            {
                if (target >= Length && !_loop) { Stop(); return; }
                if (target >= Length) target = 0;
                lock (_owner.Gate)
                {
                    StopStream();
                    StartAt(target);
                }
            }
            else
            {
                _position = target;
                _pendingSeek = _paused;
            }
        }
    }

    public double ReportedTime
    {
        get
        {
            if (!_playing) return _position;
            lock (_owner.Gate) return Raylib.GetMusicTimePlayed(_music);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value <= 0f ? 0.01f : value;
            lock (_owner.Gate)
                if (!_disposed && _open) Raylib.SetMusicPitch(_music, _pitch);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            lock (_owner.Gate)
                if (!_disposed && _open) Raylib.SetMusicVolume(_music, _volume);
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value; // raylib always loops; the voice decides at the end
    }

    public void Play()
    {
        if (_disposed || _playing) return;
        if (_paused) { Resume(); return; }
        lock (_owner.Gate) StartAt(_position);
    }

    public void Pause()
    {
        if (!_playing) return;
        _position = Time;
        lock (_owner.Gate)
        {
            Raylib.PauseMusicStream(_music);
            _playing = false;
            _paused = true;
            _pendingSeek = false;
        }
    }

    public void Resume()
    {
        if (!_paused || _disposed) return;
        lock (_owner.Gate)
        {
            _paused = false;
            if (_pendingSeek)
            {
                // What is queued belongs to the old position: flush it and start at the new one.
                _pendingSeek = false;
                Raylib.ResumeMusicStream(_music);
                Raylib.StopMusicStream(_music);
                StartAt(_position);
                return;
            }
            Raylib.ResumeMusicStream(_music);
            _playing = true;
            lock (_sampleGate)
            {
                _clock.Continue(RaylibAudioBackend.Now());
                // The pause is no stall: the position is watched afresh from here.
                _movedAt = 0;
                _lastRaw = -1;
            }
        }
    }

    public void Stop()
    {
        if (_disposed) return;
        lock (_owner.Gate)
        {
            StopStream();
            _playing = false;
            _paused = false;
            _pendingSeek = false;
            _position = 0;
            _generation++;
        }
    }

    /// <summary>
    /// On the feeder thread, under the gate: tops up the stream, reads where it is and hands that to
    /// the position smoothing. The smoothing sees every reading (a few milliseconds apart), so each
    /// step of the device is placed far more finely than a frame's look would place it.
    /// </summary>
    internal void Feed()
    {
        if (!_playing || _disposed) return;
        Raylib.UpdateMusicStream(_music);
        double raw = Raylib.GetMusicTimePlayed(_music);
        double at = RaylibAudioBackend.Now();
        lock (_sampleGate)
        {
            // raylib always loops: a reading well behind the last one is the clip's end passed.
            if (_sampleGeneration == _generation && raw + 0.25 < _sampleTime) _wrapped = true;
            if (raw != _lastRaw)
            {
                if (_lastRaw >= 0) _movedAt = at;
                _lastRaw = raw;
            }
            _sampleTime = raw;
            _sampleGeneration = _generation;
            _clock.Observe(raw, at, _pitch);
        }
    }

    /// <summary>
    /// On the feeder thread: true when the stream plays, has moved since it started (a device can
    /// sit at 0 for a while when it warms up), and has not moved for <paramref name="seconds"/>.
    /// </summary>
    internal bool StoodStill(double now, double seconds)
    {
        if (!_playing || _disposed) return false;
        lock (_sampleGate) return _movedAt > 0 && now - _movedAt > seconds;
    }

    /// <summary>Once per frame on the game's thread: measures a start's lead, and ends a clip that played to its end.</summary>
    internal void EndIfFinished()
    {
        if (!_playing) return;
        double now = RaylibAudioBackend.Now();
        double smoothed;
        bool wrapped;
        lock (_sampleGate)
        {
            if (_sampleGeneration != _generation) return; // nothing read of this start yet
            wrapped = _wrapped;
            smoothed = _clock.Estimate(now, _pitch);
        }
        // The device period, learned from the steps of a start that has run for a while.
        if (now - _startedAt > 1.0) _owner.ReportStep(_clock.Step / Math.Max(_pitch, 0.01f));
        if (_loop) return;
        if (wrapped || smoothed >= Length) Stop();
    }

    /// <summary>Under the gate.</summary>
    private void StartAt(double position)
    {
        if (!EnsureOpen()) return;
        // The stream is stopped here (nothing queued), so the seek lands exactly before playing.
        if (position > 0) Raylib.SeekMusicStream(_music, (float)position);
        Raylib.PlayMusicStream(_music);
        _playing = true;
        _paused = false;
        double started = RaylibAudioBackend.Now();
        lock (_sampleGate)
        {
            _generation++;
            _wrapped = false;
            _startedAt = started;
            _movedAt = 0;
            _lastRaw = -1;
            _clock.Restart(position, started);
        }
    }

    /// <summary>Under the gate.</summary>
    private void StopStream()
    {
        if (!_open) return;
        if (_paused) Raylib.ResumeMusicStream(_music); // stop is ignored on a paused stream
        Raylib.StopMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        lock (_owner.Gate)
        {
            StopStream();
            _playing = false;
            _paused = false;
            if (_open) Raylib.UnloadMusicStream(_music);
            _open = false;
            _disposed = true;
            _image?.Dispose(); // only after the decoder is gone
            _image = null;
            // An image still being made is let go once it is done (a decoding writer stops early).
            _stopBuilding?.Cancel();
            _building?.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Dispose();
            }, TaskScheduler.Default);
            _building = null;
            _owner.Forget(this);
        }
    }

    public override string ToString() => _name;
}
