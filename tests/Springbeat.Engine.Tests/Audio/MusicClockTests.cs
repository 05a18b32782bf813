using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

/// <summary>
/// The song clock against a scripted sound device: a device whose mixer runs a little fast or
/// slow, stalls, jumps, and reports its position in coarse steps (smoothed as the real voices
/// smooth them), heard a fixed latency after it reports. Every frame the clock must stand near
/// the song as heard and must never run backwards unless it jumps.
/// </summary>
public class MusicClockTests
{
    private const double Latency = 0.035;
    private const double Step = 0.01875;

    /// <summary>What the device's mixer has pulled at real time t: a rate, stalls and jumps along a script.</summary>
    private sealed class ScriptedDevice : IAudioBackend
    {
        private readonly TimeState _time;
        public double Rate = 1.0;
        public double StallFrom = double.NaN, StallTo = double.NaN;
        public double JumpAt = double.NaN, JumpBy;
        public double StartedAt = double.NaN;
        public ScriptedVoice? Voice;

        public ScriptedDevice(TimeState time) => _time = time;

        public string Name => "scripted";
        public bool IsSilent => false;
        public double OutputLatency => Latency;

        public IAudioVoice Open(AudioClip clip) => Voice = new ScriptedVoice(this, clip.Length);

        public void Update() { }

        public double Now => _time.realtimeSinceStartup;

        /// <summary>The mixer's position at real time t (continuous).</summary>
        public double Pulled(double t)
        {
            if (double.IsNaN(StartedAt) || t < StartedAt) return 0;
            double end = t;
            double stalled = 0;
            if (!double.IsNaN(StallFrom) && t > StallFrom) stalled = Math.Min(t, StallTo) - StallFrom;
            double p = (end - StartedAt - stalled) * Rate;
            if (!double.IsNaN(JumpAt) && t >= JumpAt) p += JumpBy;
            return Math.Max(0, p);
        }

        /// <summary>The song position heard at real time t.</summary>
        public double Heard(double t) => Pulled(t - Latency);
    }

    private sealed class ScriptedVoice : IAudioVoice
    {
        private readonly ScriptedDevice _device;
        private readonly PositionSmoother _smoother = new();
        private bool _playing;

        public ScriptedVoice(ScriptedDevice device, float length)
        {
            _device = device;
            Length = length;
        }

        public float Length { get; }
        public bool IsPlaying => _playing;
        public bool IsPaused => false;
        public bool IsReady => true;

        /// <summary>The mixer's position in whole device steps, as a device reports it, smoothed.</summary>
        public double Time
        {
            get
            {
                if (!_playing) return 0;
                // The device is looked at every 4 ms, as the real feeder does, between frames.
                double now = _device.Now;
                for (double t = _lastLook + 0.004; t <= now; t += 0.004) Look(t);
                Look(now);
                return _smoother.Estimate(now, 1.0, Latency);
            }
            set { }
        }

        private double _lastLook;

        private void Look(double t)
        {
            double reported = Math.Floor(_device.Pulled(t) / Step) * Step;
            _smoother.Observe(reported, t, 1.0);
            _lastLook = t;
        }

        public double ReportedTime => Time;
        public float Pitch { get; set; } = 1f;
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play()
        {
            _playing = true;
            _device.StartedAt = _device.Now;
            _lastLook = _device.Now;
            _smoother.Restart(0, _device.Now);
        }

        public void Pause() => _playing = false;
        public void Resume() => _playing = true;
        public void Stop() => _playing = false;
        public void Dispose() { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedDevice Device;
        public readonly MusicClock Clock = new();
        public readonly AudioSource Music;

        public Rig()
        {
            Device = new ScriptedDevice(Host.World.Time);
            Host.World.Audio.Backend = Device;
            Music = new GameObject("music").AddComponent<AudioSource>();
            Music.clip = AudioClip.Lazy("song", 300f, 2, 44100, () => new float[2]);
            Clock.Music = Music;
            Host.World.AddClock(Clock);
        }

        public double Now => Host.World.Time.realtimeSinceStartup;

        /// <summary>Heard minus shown, in seconds, at this frame.</summary>
        public double Error => Device.Heard(Now) - Clock.Time;

        public void Dispose() => Host.World.RemoveClock(Clock);
    }

    /// <summary>Starts the clock where the music's start will be heard, plays the music and settles for a second.</summary>
    private static Rig Started(double rate = 1.0)
    {
        var rig = new Rig();
        rig.Device.Rate = rate;
        rig.Host.RunFrames(1);
        rig.Clock.Start(-Latency);
        rig.Music.Play();
        rig.Host.RunSeconds(1.0);
        return rig;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.002)]  // a sound clock running 2 per mille fast
    [InlineData(0.998)]
    public void Follows_the_heard_song_within_a_few_milliseconds_and_never_runs_back(double rate)
    {
        using var rig = Started(rate);
        double sum = 0, worst = 0, previous = rig.Clock.Time;
        int frames = 60 * 60;
        double firstError = 0, lastError = 0;
        for (int i = 0; i < frames; i++)
        {
            rig.Host.RunFrames(1);
            double e = rig.Error;
            sum += e;
            worst = Math.Max(worst, Math.Abs(e));
            Assert.True(rig.Clock.Time >= previous, $"ran backwards at frame {i}");
            previous = rig.Clock.Time;
            if (i < 600) firstError += e / 600;
            if (i >= frames - 600) lastError += e / 600;
        }
        Assert.InRange(sum / frames * 1000, -1.5, 1.5);
        Assert.True(worst < 0.004, $"worst {worst * 1000:F1} ms");
        // No trend over a minute of song.
        Assert.InRange((lastError - firstError) * 1000, -1.0, 1.0);
        Assert.Equal(0, rig.Clock.Jumps);
    }

    [Fact]
    public void A_gap_in_the_sound_holds_the_clock_and_it_is_back_within_5_ms_in_half_a_second()
    {
        using var rig = Started();
        // The device stops at the end of a period it has taken (it takes sound a period at a time).
        double pulled = rig.Device.Pulled(rig.Now + 0.1);
        double from = rig.Now + 0.1 + (Math.Ceiling(pulled / Step) * Step - pulled);
        rig.Device.StallFrom = from;
        rig.Device.StallTo = from + 0.06; // an underrun: the device stops pulling for 60 ms
        double previous = rig.Clock.Time, worst = 0;
        while (rig.Now < from + 0.06 + Latency + 0.5)
        {
            rig.Host.RunFrames(1);
            Assert.True(rig.Clock.Time >= previous, "the clock ran backwards");
            previous = rig.Clock.Time;
            worst = Math.Max(worst, Math.Abs(rig.Error));
        }
        Assert.True(Math.Abs(rig.Error) < 0.005, $"still {rig.Error * 1000:F1} ms off half a second after the gap");
        // While the sound stood still the clock held rather than ran on by the whole gap.
        Assert.True(worst < 0.025, $"strayed {worst * 1000:F1} ms during the gap");
        Assert.Equal(0, rig.Clock.Jumps);
    }

    [Fact]
    public void A_stall_of_the_whole_game_jumps_to_the_sound_and_never_behind_what_was_shown()
    {
        using var rig = Started();
        double shown = rig.Clock.Time;
        // The process stops for 200 ms: no frames, and the device stops pulling as well.
        rig.Device.StallFrom = rig.Now;
        rig.Device.StallTo = rig.Now + 0.15;
        rig.Host.Frame(0.2);
        Assert.True(rig.Clock.Time >= shown, "the first frame after the stall showed an earlier song time");
        int frames = 0;
        while (Math.Abs(rig.Error) >= 0.005 && frames < 30) { rig.Host.RunFrames(1); frames++; }
        Assert.True(frames * HeadlessHost.FrameSeconds <= 0.5, $"back in step after {frames} frames");
    }

    [Fact]
    public void A_seek_of_the_sound_is_jumped_to_at_once()
    {
        using var rig = Started();
        rig.Device.JumpAt = rig.Now;
        rig.Device.JumpBy = 2.0;
        rig.Host.RunSeconds(0.3);
        Assert.True(Math.Abs(rig.Error) < 0.005, $"{rig.Error * 1000:F1} ms off after the seek");
        Assert.Equal(1, rig.Clock.Jumps);
    }

    [Fact]
    public void Before_the_music_sounds_the_clock_runs_on_its_own_time_and_held_it_stands_still()
    {
        using var rig = new Rig();
        rig.Clock.Start(-0.5);
        rig.Host.RunSeconds(0.25);
        Assert.Equal(-0.25, rig.Clock.Time, 2);
        Assert.False(rig.Clock.IsFollowing);

        rig.Clock.Stop();
        double held = rig.Clock.Time;
        rig.Host.RunSeconds(0.5);
        Assert.Equal(held, rig.Clock.Time);

        rig.Clock.Resume();
        rig.Host.RunSeconds(0.1);
        Assert.Equal(held + 0.1, rig.Clock.Time, 2);
    }

    [Theory]
    [InlineData(0.006)]   // small: slewed by a few per cent, never backwards
    [InlineData(-0.006)]
    [InlineData(0.05)]    // larger: caught up at up to twice the speed, or held
    [InlineData(-0.05)]
    public void An_error_is_taken_out_without_a_jump_and_without_running_back(double error)
    {
        using var rig = Started();
        rig.Clock.Seek(rig.Clock.Time - error);
        double previous = rig.Clock.Time;
        double maxStep = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.RunFrames(1);
            double step = rig.Clock.Time - previous;
            Assert.True(step >= 0, "ran backwards");
            maxStep = Math.Max(maxStep, step);
            previous = rig.Clock.Time;
        }
        Assert.True(Math.Abs(rig.Error) < 0.003, $"{rig.Error * 1000:F1} ms left after a second");
        Assert.True(maxStep <= 2 * HeadlessHost.FrameSeconds + 1e-9, "moved faster than twice the song");
        if (Math.Abs(error) < MusicClock.SmallError) Assert.True(maxStep <= HeadlessHost.FrameSeconds * (1 + MusicClock.SlewRate) + 1e-9, "a small error changed the rate by more than a few per cent");
        Assert.Equal(0, rig.Clock.Jumps);
    }

    [Fact]
    public void The_offsets_move_the_clock_by_what_they_say()
    {
        using var rig = Started();
        double before = rig.Error;
        rig.Clock.AudioOffset = 0.02;   // heard 20 ms later than reckoned: show the song 20 ms earlier
        rig.Clock.PictureOffset = 0.005; // seen 5 ms later: show 5 ms later
        rig.Host.RunSeconds(1.0);
        Assert.InRange(rig.Error - before, 0.014, 0.016);
    }

    [Fact]
    public void A_device_that_races_ahead_of_real_time_is_not_followed()
    {
        // An output that is not paced (a null device) pulls sound as fast as it can.
        using var rig = new Rig();
        rig.Device.Rate = 10;
        rig.Host.RunFrames(1);
        rig.Clock.Start(0);
        rig.Music.Play();
        double start = rig.Now;
        rig.Host.RunSeconds(2);
        Assert.Equal(rig.Now - start, rig.Clock.Time, 2);
        Assert.False(rig.Clock.TrustsSound);
        Assert.Equal(0, rig.Clock.Jumps);
    }

    [Fact]
    public void A_sound_that_stops_for_good_is_let_go_and_the_run_goes_on()
    {
        using var rig = Started();
        // The sound server is gone: the position never moves again.
        rig.Device.StallFrom = rig.Now;
        rig.Device.StallTo = double.PositiveInfinity;
        double before = rig.Clock.Time;
        rig.Host.RunSeconds(3);
        Assert.False(rig.Clock.TrustsSound);
        Assert.InRange(rig.Clock.Time - before, 2.4, 3.05); // held a moment, then on real time
    }
}
