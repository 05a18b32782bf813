namespace Springbeat.Engine;

/// <summary>A voice of the <see cref="SilentAudioBackend"/>: a clock over a clip of known length.</summary>
internal sealed class SilentAudioVoice : IAudioVoice
{
    private readonly TimeState _clock;
    // Position = _basePosition + (real time - _baseRealtime) × pitch while playing, worked out when
    // asked rather than summed per frame, so that rounding does not pile up over a long song.
    private double _basePosition;
    private double _baseRealtime;
    private bool _playing;
    private bool _paused;
    private bool _loop;
    private float _pitch = 1f;

    public SilentAudioVoice(TimeState clock, float length)
    {
        _clock = clock;
        Length = length > 0f ? length : 0f;
    }

    public float Length { get; }

    public bool IsPlaying
    {
        get { Position(); return _playing; }
    }

    public bool IsPaused => _paused;

    public bool IsReady => true;

    public double Time
    {
        get => Position();
        set
        {
            Advance();
            _basePosition = Clamp(value);
            _baseRealtime = Now;
        }
    }

    public double ReportedTime => Time;

    public float Pitch
    {
        get => _pitch;
        set
        {
            Advance(); // the time so far ran at the old speed
            _pitch = value < 0f ? 0f : value;
        }
    }

    public float Volume { get; set; } = 1f;

    public bool Loop
    {
        get => _loop;
        set { Advance(); _loop = value; }
    }

    private double Now => _clock.realtimeSinceStartup;

    public void Play()
    {
        if (_paused) { Resume(); return; }
        if (_playing) return;
        _playing = true;
        _baseRealtime = Now;
    }

    public void Pause()
    {
        if (!_playing) return;
        Advance();
        if (!_playing) return; // it ended just now
        _playing = false;
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _playing = true;
        _baseRealtime = Now;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _basePosition = 0;
    }

    public void Dispose() => Stop();

    /// <summary>Works out where the clock stands now; rebases only at the end of the clip.</summary>
    private double Position()
    {
        if (!_playing) return _basePosition;
        double now = Now;
        double position = _basePosition + (now - _baseRealtime) * _pitch;
        if (Length > 0f && position >= Length)
        {
            if (_loop) position %= Length;
            else
            {
                // Like a device at the end of a clip: stopped and rewound.
                _playing = false;
                position = 0;
            }
            _basePosition = position;
            _baseRealtime = now;
        }
        return position;
    }

    /// <summary>Folds the time so far into the base, before a change of speed, loop flag or state.</summary>
    private void Advance()
    {
        _basePosition = Position();
        _baseRealtime = Now;
    }

    private double Clamp(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) return 0;
        if (Length > 0f && seconds > Length) return Length;
        return seconds;
    }
}
