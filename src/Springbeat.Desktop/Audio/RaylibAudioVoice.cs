using Raylib_cs;
using Springbeat.Engine;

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
    private bool _playing;
    private bool _paused;
    private bool _pendingSeek;
    private bool _disposed;
    // Where the voice stands while stopped or paused (a pending seek target while paused).
    private double _position;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _loop;

    /// <summary>
    /// Frames in each half of a stream's buffer: one half must outlast a frame plus a device period
    /// at the highest pitch (4 × (17 + 19) ms ≈ 6300 frames at 44.1 kHz).
    /// </summary>
    internal const int StreamHalfFrames = 8192;

    private RaylibAudioVoice(RaylibAudioBackend owner, string name, Music music, WavImage? image)
    {
        _owner = owner;
        _name = name;
        _music = music;
        _music.Looping = true;
        _image = image;
        Length = Raylib.GetMusicTimeLength(_music);
    }

    internal static RaylibAudioVoice Load(RaylibAudioBackend owner, AudioClip clip)
    {
        // The buffer size is a global default read when a stream is made: set it for ours only.
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        try
        {
            return LoadStream(owner, clip);
        }
        finally
        {
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }
    }

    private static RaylibAudioVoice LoadStream(RaylibAudioBackend owner, AudioClip clip)
    {
        if (clip.FilePath is { } path)
        {
            if (!File.Exists(path)) throw new AudioLoadException($"file not found: {path}");
            if (!RaylibAudioBackend.IsKnownFileType(path))
                throw new AudioLoadException($"{Path.GetExtension(path)} files cannot be played (use {string.Join(", ", RaylibAudioBackend.FileTypes)})");
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music) || music.FrameCount == 0)
            {
                Raylib.UnloadMusicStream(music);
                throw new AudioLoadException($"{path} could not be decoded");
            }
            return new RaylibAudioVoice(owner, clip.Name, music, null);
        }

        var samples = clip.GetSamples() ?? throw new AudioLoadException("the clip has no samples");
        if (samples.Length < clip.Channels) throw new AudioLoadException("the clip is empty");
        var image = WavImage.FromSamples(samples, clip.Channels, clip.SampleRate);
        Music m;
        fixed (byte* type = ".wav\0"u8)
            m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, image.Data, image.Size);
        if (!Raylib.IsMusicValid(m) || m.FrameCount == 0)
        {
            Raylib.UnloadMusicStream(m);
            image.Dispose();
            throw new AudioLoadException("the generated samples could not be opened as a stream");
        }
        return new RaylibAudioVoice(owner, clip.Name, m, image);
    }

    public float Length { get; }

    public bool IsPlaying => _playing;

    public bool IsPaused => _paused;

    public double Time
    {
        get
        {
            if (!_playing) return _position;
            return _clock.Observe(Raylib.GetMusicTimePlayed(_music), RaylibAudioBackend.Now(), _pitch);
        }
        set
        {
            if (_disposed) return;
            double target = double.IsNaN(value) || value < 0 ? 0 : value > Length ? Length : value;
            if (_playing)
            {
                if (target >= Length && !_loop) { Stop(); return; }
                if (target >= Length) target = 0;
                StopStream();
                StartAt(target);
            }
            else
            {
                _position = target;
                _pendingSeek = _paused;
            }
        }
    }

    public double ReportedTime => _playing ? Raylib.GetMusicTimePlayed(_music) : _position;

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value <= 0f ? 0.01f : value;
            if (!_disposed) Raylib.SetMusicPitch(_music, _pitch);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (!_disposed) Raylib.SetMusicVolume(_music, _volume);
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
        StartAt(_position);
    }

    public void Pause()
    {
        if (!_playing) return;
        _position = Time;
        Raylib.PauseMusicStream(_music);
        _playing = false;
        _paused = true;
        _pendingSeek = false;
    }

    public void Resume()
    {
        if (!_paused || _disposed) return;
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
        _clock.Continue(RaylibAudioBackend.Now());
    }

    public void Stop()
    {
        if (_disposed) return;
        StopStream();
        _playing = false;
        _paused = false;
        _pendingSeek = false;
        _position = 0;
    }

    /// <summary>Once per frame from the backend: keeps the stream fed and ends a finished clip.</summary>
    internal void Feed()
    {
        if (!_playing) return;
        Raylib.UpdateMusicStream(_music);
        if (_loop) return;
        double before = _clock.Reported;
        double raw = Raylib.GetMusicTimePlayed(_music);
        double now = _clock.Observe(raw, RaylibAudioBackend.Now(), _pitch);
        // raylib wrapped past the end (it always loops), or the mixer is at the end: the clip is over.
        if (raw + 0.25 < before || now >= Length) Stop();
    }

    private void StartAt(double position)
    {
        // The stream is stopped here (nothing queued), so the seek lands exactly before playing.
        if (position > 0) Raylib.SeekMusicStream(_music, (float)position);
        Raylib.PlayMusicStream(_music);
        _playing = true;
        _paused = false;
        _clock.Restart(position, RaylibAudioBackend.Now());
    }

    private void StopStream()
    {
        if (_paused) Raylib.ResumeMusicStream(_music); // stop is ignored on a paused stream
        Raylib.StopMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopStream();
        _playing = false;
        _paused = false;
        Raylib.UnloadMusicStream(_music);
        _disposed = true;
        _image?.Dispose(); // only after the decoder is gone
        _image = null;
        _owner.Forget(this);
    }

    public override string ToString() => _name;
}
