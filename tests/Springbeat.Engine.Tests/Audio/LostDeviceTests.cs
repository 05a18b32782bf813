using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

/// <summary>A sound device that goes away mid-song: the world notices and plays on, silent.</summary>
public class LostDeviceTests
{
    /// <summary>A device whose voices stand still once it is gone, as a dead sound server's do.</summary>
    private sealed class FragileBackend(TimeState clock) : IAudioBackend
    {
        private readonly SilentAudioBackend _inner = new(clock);
        public readonly List<IAudioVoice> Opened = new();
        public bool Gone;
        public string Name => "fragile";
        public bool IsSilent => false;
        public double OutputLatency => 0;
        public bool IsLost => Gone;

        public IAudioVoice Open(AudioClip clip)
        {
            if (Gone) throw new AudioLoadException("the device is gone");
            var v = _inner.Open(clip);
            Opened.Add(v);
            return v;
        }

        public void Update() => _inner.Update();
    }

    [Fact]
    public void A_lost_device_gives_way_to_the_silent_backend_and_what_plays_next_runs_on_its_clock()
    {
        var host = new HeadlessHost();
        var device = new FragileBackend(host.World.Time);
        host.World.Audio.Backend = device;
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.FromSamples("song", new float[44100 * 2 * 20], 2, 44100);
        source.Play();
        host.RunSeconds(1);
        Assert.True(source.isPlaying);
        Assert.Single(device.Opened);

        device.Gone = true;
        host.RunFrames(1);

        Assert.Same(host.World.Audio.Silent, host.World.Audio.Backend);
        Assert.False(source.isPlaying); // its voice on the dead device is let go
        source.Play();
        host.RunSeconds(2);
        Assert.True(source.isPlaying);
        Assert.Equal(2.0, source.timeAsDouble, 3);
        Assert.Single(device.Opened);
    }
}
