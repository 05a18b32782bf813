namespace Springbeat.Engine;

/// <summary>
/// A run's clock: song seconds as the picture should show them. While its music plays, it follows
/// the song as heard at the moment the frame reaches the screen (the voice's smoothed position,
/// less the output's latency and the player's audio offset, carried forward by the frame's way to
/// the screen and the player's picture offset). Small errors are slewed by a few per cent; a
/// clock ahead of the sound by more than <see cref="SmallError"/> holds still (a gap in the sound)
/// and one behind it runs up to twice as fast; beyond <see cref="JumpError"/> it jumps (a seek, a
/// stall of the whole process). While the music is silent (before it sounds, paused, after the
/// song) the clock runs on real time from where it stands. Only a jump or a seek moves it back.
/// Ticked once per frame by its world, before physics and updates.
/// </summary>
public sealed class MusicClock
{
    /// <summary>Largest rate change for small errors (5 %).</summary>
    public const double SlewRate = 0.05;

    /// <summary>Errors up to this (seconds) are slewed.</summary>
    public const double SmallError = 0.008;

    /// <summary>Errors beyond this (seconds) are jumped.</summary>
    public const double JumpError = 0.1;

    private AudioSource? _music;
    private double _time;
    private bool _running;

    /// <summary>The song seconds this frame stands for.</summary>
    public double Time => _time;

    /// <summary>The song seconds at the previous tick (for crossings within a frame).</summary>
    public double PreviousTime { get; private set; }

    /// <summary>Moving (on its own or with the music).</summary>
    public bool IsRunning => _running;

    /// <summary>Whether the last tick followed the music (it was playing).</summary>
    public bool IsFollowing { get; private set; }

    /// <summary>Heard minus shown at the last tick while following, in seconds (before the correction).</summary>
    public double LastError { get; private set; }

    /// <summary>How many times the clock jumped to the sound since it was made.</summary>
    public int Jumps { get; private set; }

    /// <summary>
    /// Seconds the player hears the sound later than the game reckons (positive: later). From the
    /// calibration; 0 by default.
    /// </summary>
    public double AudioOffset { get; set; }

    /// <summary>Seconds the player sees a frame later than it reaches the screen (positive: later).</summary>
    public double PictureOffset { get; set; }

    /// <summary>The music the clock follows while it plays (null: always its own time).</summary>
    public AudioSource? Music
    {
        get => _music;
        set => _music = value;
    }

    /// <summary>
    /// Real seconds from a play call until its first sound is heard, as the clock would reckon it
    /// now (output latency and audio offset, less the frame's way to the screen and the picture
    /// offset): how far ahead of the music a run's start must lead in.
    /// </summary>
    public double SoundDelay(World world) =>
        world.Audio.Backend.OutputLatency + AudioOffset - world.Time.presentLead - PictureOffset;

    /// <summary>Starts moving from <paramref name="songTime"/> on its own time until the music is heard.</summary>
    public void Start(double songTime)
    {
        _time = songTime;
        PreviousTime = songTime;
        _running = true;
        _windowStart = double.NaN;
        _lastPosition = double.NaN;
        _stuck = false;
        _paceKnown = false;
    }

    /// <summary>Holds the clock where it stands.</summary>
    public void Stop() => _running = false;

    /// <summary>Goes on from where it was held.</summary>
    public void Resume()
    {
        _running = true;
        _windowStart = double.NaN;
        _lastPosition = double.NaN;
        _stuck = false;
        _paceKnown = false;
    }

    /// <summary>Moves the clock to <paramref name="songTime"/> (a continue, an editor seek), running or not.</summary>
    public void Seek(double songTime)
    {
        _time = songTime;
        PreviousTime = songTime;
    }

    /// <summary>
    /// Whether the sound's position is being followed at all: a device whose position runs far
    /// faster than real time (an output that is not paced, such as a null device) or that has not
    /// moved for a while (a sound server gone) is not the song as heard, and the clock keeps its
    /// own time until the device behaves again.
    /// </summary>
    public bool TrustsSound => _paceKnown && !_racing && !_stuck;

    // Pace of the device: its position's advance over real time, looked at first after a short
    // while (the device is not followed before it has been seen to keep pace), then every half second.
    private const double FirstPaceWindow = 0.15;
    private const double PaceWindow = 0.5;
    private bool _paceKnown;
    private const double StuckAfter = 0.5;
    private double _windowStart = double.NaN;
    private double _windowPosition;
    private bool _racing;
    private double _lastPosition = double.NaN;
    private double _lastMoved;
    private bool _stuck;

    private bool Believable(double real, double position, double pitch)
    {
        if (double.IsNaN(_lastPosition) || Math.Abs(position - _lastPosition) > 1e-4)
        {
            _lastPosition = position;
            _lastMoved = real;
            _stuck = false;
        }
        else if (real - _lastMoved > StuckAfter) _stuck = true;

        if (double.IsNaN(_windowStart) || position < _windowPosition)
        {
            _windowStart = real;
            _windowPosition = position;
        }
        else if (real - _windowStart >= (_paceKnown ? PaceWindow : FirstPaceWindow))
        {
            _paceKnown = true;
            double pace = (position - _windowPosition) / ((real - _windowStart) * Math.Max(pitch, 1e-3));
            // Far too fast: not a paced output. Back to normal: believed again. (Slow stretches are
            // gaps in the sound, which the clock follows by holding.)
            if (pace > 1.5) _racing = true;
            else if (pace > 0.9 && pace < 1.1) _racing = false;
            _windowStart = real;
            _windowPosition = position;
        }
        return _paceKnown && !_racing && !_stuck;
    }

    /// <summary>Raised after every tick (the rig takes its place from here, before physics).</summary>
    public event Action? Ticked;

    /// <summary>Once per frame: advances by the frame's real time and pulls towards the heard song.</summary>
    public void Tick(World world)
    {
        Advance(world);
        Ticked?.Invoke();
    }

    private void Advance(World world)
    {
        PreviousTime = _time;
        IsFollowing = false;
        if (!_running) return;
        var clock = world.Time;
        double step = clock.unscaledDeltaTime;
        var music = _music;
        double pitch = music != null ? music.pitch : 1f;
        double own = _time + step * pitch;
        if (music == null || !music.isPlaying)
        {
            _time = own;
            return;
        }
        double ahead = clock.presentLead + PictureOffset - world.Audio.Backend.OutputLatency - AudioOffset;
        double position = music.timeAsDouble;
        double heard = position + ahead * pitch;
        if (!Believable(clock.realtimeSinceStartup, position, pitch))
        {
            _time = own;
            return;
        }
        double error = heard - own;
        IsFollowing = true;
        LastError = error;
        double move = step * pitch;
        if (Math.Abs(error) > JumpError)
        {
            _time = heard;
            Jumps++;
            return;
        }
        double correction;
        if (error > SmallError) correction = Math.Min(error, move); // behind: catch up at up to twice the speed
        else if (error < -SmallError) correction = Math.Max(error, -move); // ahead: hold until the sound comes
        else correction = Math.Clamp(error, -SlewRate * move, SlewRate * move);
        _time = own + correction;
    }
}
