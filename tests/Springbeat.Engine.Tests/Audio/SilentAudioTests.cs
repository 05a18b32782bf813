/*
 * Checks how an AudioSource keeps its position, and when it opens and closes voices, without any
 * sound device. A test makes a HeadlessHost, then a source, because a new GameObject takes no
 * world argument and joins the host made last. It then calls the source, moves host time on with
 * RunSeconds or RunFrames, and reads isPlaying and the position, which follows that simulated time
 * and not the wall clock. The voice tests swap in RecordingBackend, which counts openings and
 * closings while silent voices keep the time underneath.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class SilentAudioTests
{
    /// <summary>
    /// In seconds. Several tests, such as those that change pitch or wrap a loop, allow a wider
    /// 1e-6 instead.
    /// </summary>
    private const double Tolerance = 1e-9;

    /// <summary>
    /// The host has to come first so that the source lands in its world. The clip's length is given
    /// up front, so seeking, looping and ending can be worked out without samples.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) MakeSource(float clipSeconds = 10f)
    {
        var host = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        // Throws if anything asks for the samples, so a test fails as soon as silent playback
        // starts rendering.
        source.clip = AudioClip.Lazy("tone", clipSeconds, 2, 44100, () => throw new InvalidOperationException("the silent backend must not render clips"));
        return (host, source);
    }

    /// <summary>
    /// Only time spent playing counts: 1 s played, 2 s paused and 0.5 s resumed make 1.5 s, not 3.5
    /// s.
    /// </summary>
    [Fact]
    public void Clock_follows_real_time_through_play_pause_resume_and_stop()
    {
        var (host, source) = MakeSource();
        Assert.Equal("silent", host.World.Audio.Backend.Name);

        source.Play();
        host.RunSeconds(1);
        Assert.True(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, Tolerance);

        source.Pause();
        host.RunSeconds(2);
        Assert.False(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, Tolerance);

        source.UnPause();
        host.RunSeconds(0.5);
        Assert.Equal(1.5, source.timeAsDouble, Tolerance);

        // Play on a playing source goes on from where it is.
        source.Play();
        host.RunSeconds(0.5);
        Assert.Equal(2.0, source.timeAsDouble, Tolerance);

        source.Stop();
        Assert.False(source.isPlaying);
        // Compared without tolerance: a stopped source reads exactly zero, and still does after
        // host time has moved on.
        Assert.Equal(0.0, source.timeAsDouble);
        host.RunSeconds(1);
        Assert.Equal(0.0, source.timeAsDouble);

        // Play after a pause resumes rather than restarting.
        source.Play();
        host.RunSeconds(1);
        source.Pause();
        source.Play();
        host.RunSeconds(1);
        // One second before the pause plus one after it; a restart would read 1.0.
        Assert.Equal(2.0, source.timeAsDouble, Tolerance);
    }

    /// <summary>
    /// One second of host time moves the position by pitch seconds. A pitch of 100 is capped at
    /// MaxPitch, which has to stay below the 10 s clip length, or the clip would end and read 0.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(1.25f, 1.25)]
    [InlineData(100f, AudioSource.MaxPitch)]
    public void Pitch_scales_the_clock(float pitch, double expectedAfterOneSecond)
    {
        var (host, source) = MakeSource();
        source.pitch = pitch;
        source.Play();
        host.RunSeconds(1);
        Assert.Equal(expectedAfterOneSecond, source.timeAsDouble, 1e-6);
    }

    /// <summary>
    /// 1 s at pitch 1 and 1 s at pitch 2 make 3.0. Applying the new pitch to the whole elapsed time
    /// would give 4.0.
    /// </summary>
    [Fact]
    public void Changing_pitch_while_playing_keeps_the_time_already_played()
    {
        var (host, source) = MakeSource();
        source.Play();
        host.RunSeconds(1);
        source.pitch = 2f;
        host.RunSeconds(1);
        Assert.Equal(3.0, source.timeAsDouble, 1e-6);
    }

    [Theory]
    [InlineData(3.5, 3.5)]
    [InlineData(0.0, 0.0)]
    [InlineData(-1.0, 0.0)]  // clamped; the game's music player ignores negatives before asking
    [InlineData(12.0, 10.0)] // clamped to the clip length
    public void Seeking_clamps_to_the_clip(double target, double expected)
    {
        var (host, source) = MakeSource(10f);
        source.Play();
        host.RunSeconds(1);
        // Paused before seeking, because a playing source sent past its end stops and reads 0
        // instead of holding at 10.
        source.Pause();
        source.timeAsDouble = target;
        Assert.Equal(expected, source.timeAsDouble, Tolerance);
    }

    [Fact]
    public void Seeking_past_the_end_of_a_playing_clip_ends_it()
    {
        var (host, source) = MakeSource(10f);
        source.Play();
        host.RunSeconds(1);
        source.time = 20f;
        // No frame runs between the seek and this check, so the source has to notice the end in
        // the setter or when it is asked.
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    /// <summary>
    /// A seek replaces the time played so far: 5 s plus 1 s more gives 6.0, not 7.0.
    /// </summary>
    [Fact]
    public void Seeking_while_playing_or_stopped_moves_the_start_point()
    {
        var (host, source) = MakeSource();
        source.Play();
        host.RunSeconds(1);
        source.time = 5f;
        host.RunSeconds(1);
        Assert.Equal(6.0, source.timeAsDouble, 1e-6);

        source.Stop();
        source.time = 2f;
        host.RunSeconds(1);
        // The source is stopped, so the second that passed adds nothing, but the position is kept
        // as the start for the next Play.
        Assert.Equal(2.0, source.timeAsDouble, 1e-6);
        source.Play();
        host.RunSeconds(1);
        Assert.Equal(3.0, source.timeAsDouble, 1e-6);
    }

    /// <summary>
    /// The clip lasts 1 s. Looping for 3.25 s wraps three times and leaves 0.25; without looping,
    /// 1.5 s runs past the end, so the source stops and reads 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5, true, 0.5)]
    [InlineData(true, 3.25, true, 0.25)]
    [InlineData(false, 1.5, false, 0.0)]
    public void At_the_end_a_clip_wraps_when_looping_and_stops_otherwise(bool loop, double seconds, bool playing, double expected)
    {
        var (host, source) = MakeSource(1f);
        source.loop = loop;
        source.Play();
        host.RunSeconds(seconds);
        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(expected, source.timeAsDouble, 1e-6);
    }

    [Fact]
    public void Turning_loop_off_after_wrapping_keeps_the_wrapped_position()
    {
        var (host, source) = MakeSource(1f);
        source.loop = true;
        source.Play();
        host.RunSeconds(1.25);
        // 1.25 s have been played and the position is 0.25. The finished round must be dropped
        // here, or the 1.25 s would count as past the end and stop the source at once.
        source.loop = false;
        host.RunSeconds(0.5);
        Assert.True(source.isPlaying);
        Assert.Equal(0.75, source.timeAsDouble, 1e-6);
        host.RunSeconds(0.5);
        // 0.75 plus 0.5 passes the 1 s end, and with looping off that stops the source.
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Frames_of_sound_allocate_nothing()
    {
        var (host, source) = MakeSource();
        var probe = new AudioDriftProbe();
        source.Play();
        // Lets the work of starting playback happen before the baseline is taken, so that only
        // steady frames are measured.
        host.RunFrames(2);
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 600; i++)
        {
            host.World.Audio.Update();
            probe.Sample(source, source.timeAsDouble);
            // Alternates between 1 and 1.5, so each pass really changes the pitch and the setter's
            // cost is measured too.
            source.pitch = 1f + (i & 1) * 0.5f;
        }
        // The counter belongs to the current thread, so the baseline, the loop and this reading
        // must stay on one thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(600, probe.Samples);
    }

    /// <summary>
    /// With no clip there is no voice to act on: Play does not start, the seek to 3 s is not kept,
    /// and none of the calls may throw, including the last Stop.
    /// </summary>
    [Fact]
    public void A_source_without_a_clip_ignores_every_call()
    {
        var host = new HeadlessHost();
        var source = new GameObject("empty").AddComponent<AudioSource>();
        source.Play();
        source.time = 3f;
        source.Pause();
        source.UnPause();
        host.RunSeconds(1);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Stop();
    }

    [Fact]
    public void A_new_clip_starts_stopped_at_zero()
    {
        var (host, source) = MakeSource();
        source.Play();
        host.RunSeconds(1);
        // 44100 frames of two channels are one second of sound, so the half second played below
        // stays inside the clip.
        source.clip = AudioClip.FromSamples("other", new float[44100 * 2], 2, 44100);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Play();
        host.RunSeconds(0.5);
        Assert.Equal(0.5, source.timeAsDouble, 1e-6);
    }

    [Fact]
    public void Play_on_awake_is_off_by_default_and_plays_when_set()
    {
        var host = new HeadlessHost();
        var clip = AudioClip.Lazy("song", 10f, 2, 44100, () => new float[2]);
        AudioSource quiet, eager;
        // Objects made inside this scope wake when it closes. Without it the source would wake
        // inside AddComponent, before playOnAwake and the clip are set.
        using (host.World.Build())
        {
            quiet = new GameObject("quiet").AddComponent<AudioSource>();
            quiet.clip = clip;
            eager = new GameObject("eager").AddComponent<AudioSource>();
            eager.clip = clip;
            eager.playOnAwake = true;
        }
        host.RunSeconds(1);
        Assert.False(quiet.isPlaying);
        Assert.True(eager.isPlaying);
    }

    [Fact]
    public void Deactivating_stops_and_destroying_closes_the_voice()
    {
        var backend = new RecordingBackend(new HeadlessHost().World.Time);
        // Made after the host that lends the backend its clock, so the object below joins this
        // one. The other host never runs, so the voice's time stands still, and no check here
        // reads a position.
        var host = new HeadlessHost();
        host.World.Audio.Backend = backend;
        var obj = new GameObject("music");
        var source = obj.AddComponent<AudioSource>();
        source.clip = AudioClip.Lazy("song", 10f, 2, 44100, () => new float[2]);
        source.Play();
        host.RunFrames(1);
        Assert.True(source.isPlaying);

        obj.SetActive(false);
        Assert.False(source.isPlaying);

        // Destroying waits for the end of the frame, so a frame must run before the voice is
        // closed and the source leaves the count.
        GameObject.Destroy(obj);
        host.RunFrames(1);
        Assert.Equal(1, backend.Opened);
        Assert.Equal(1, backend.Disposed);
        Assert.Equal(0, host.World.Audio.SourceCount);
    }

    [Fact]
    public void Changing_the_backend_closes_open_voices_and_reopens_on_the_new_one()
    {
        var host = new HeadlessHost();
        var first = new RecordingBackend(host.World.Time);
        host.World.Audio.Backend = first;
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Lazy("song", 10f, 2, 44100, () => new float[2]);
        // Set before any voice exists, so the source has to hand its pitch to each voice it opens.
        source.pitch = 1.5f;
        source.Prepare();
        Assert.Equal(1, first.Opened);
        source.Play();
        // Prepare has already opened the voice and Play uses that one, so the count stays at 1.
        Assert.Equal(1, first.Opened);

        var second = new RecordingBackend(host.World.Time);
        // The swap closes the old voice and stops the source at once, but a voice on the new
        // backend is opened only by the next Play.
        host.World.Audio.Backend = second;
        Assert.Equal(1, first.Disposed);
        Assert.False(source.isPlaying);

        source.Play();
        Assert.Equal(1, second.Opened);
        Assert.Equal(1.5f, second.LastVoice!.Pitch);

        // Null is accepted and means going back to the built-in silent backend.
        host.World.Audio.Backend = null!;
        Assert.Same(host.World.Audio.Silent, host.World.Audio.Backend);
    }

    [Fact]
    public void A_clip_the_device_cannot_open_is_logged_once_and_plays_silent()
    {
        var host = new HeadlessHost();
        host.World.Audio.Backend = new RecordingBackend(host.World.Time) { Fail = true };
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.FromFile("broken", "/nowhere/broken.ogg", 4f);
        // Opened before Play, because the failure is logged when Play tries to open the clip.
        using var log = Log.Capture();
        source.Play();
        host.RunSeconds(1);
        Assert.True(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, 1e-6);
        // A second's worth of frames has run by now, so a single line also shows that the failure
        // is not logged again each frame.
        var line = Assert.Single(log.Lines);
        Assert.Contains("broken", line);
        Assert.Contains("silent", line);
    }

    /// <summary>A device stand-in that counts voices (silent voices underneath).</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner;
        public RecordingBackend(TimeState clock) => _inner = new SilentAudioBackend(clock);
        public bool Fail { get; init; }
        public int Opened { get; private set; }
        public int Disposed { get; private set; }
        public IAudioVoice? LastVoice { get; private set; }
        public string Name => "recording";
        /// <summary>
        /// Says false although the voices underneath are silent, so the backend presents itself as
        /// a real device.
        /// </summary>
        public bool IsSilent => false;
        public double OutputLatency => 0;
        public void Update() { }

        public IAudioVoice Open(AudioClip clip)
        {
            // Thrown before the count goes up, so a failed opening leaves Opened and LastVoice as
            // they were.
            if (Fail) throw new AudioLoadException("cannot decode");
            Opened++;
            LastVoice = new CountingVoice(_inner.Open(clip), this);
            return LastVoice;
        }

        /// <summary>
        /// Passes each call on to the silent voice, which keeps the real state; only Dispose does
        /// something more.
        /// </summary>
        private sealed class CountingVoice : IAudioVoice
        {
            private readonly IAudioVoice _v;
            private readonly RecordingBackend _owner;
            public CountingVoice(IAudioVoice v, RecordingBackend owner) { _v = v; _owner = owner; }
            public float Length => _v.Length;
            public bool IsPlaying => _v.IsPlaying;
            public bool IsPaused => _v.IsPaused;
            public bool IsReady => _v.IsReady;
            public double Time { get => _v.Time; set => _v.Time = value; }
            public double ReportedTime => _v.ReportedTime;
            public float Pitch { get => _v.Pitch; set => _v.Pitch = value; }
            public float Volume { get => _v.Volume; set => _v.Volume = value; }
            public bool Loop { get => _v.Loop; set => _v.Loop = value; }
            public void Play() => _v.Play();
            public void Pause() => _v.Pause();
            public void Resume() => _v.Resume();
            public void Stop() => _v.Stop();
            /// <summary>
            /// Counts calls, not voices, so closing one voice twice would show up as 2.
            /// </summary>
            public void Dispose() { _owner.Disposed++; _v.Dispose(); }
        }
    }
}
