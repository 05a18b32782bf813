using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class MixerLevelTests
{
    [Fact]
    public void A_source_is_heard_at_its_volume_times_every_group_on_its_way_out_and_the_main_master_last()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var main = world.Audio.Mixer;
        var music = main.AddGroup("Music");
        // A scene's own mixer, whose group bends pitch, feeds the main mixer's music group.
        var scene = new AudioMixer("Scene");
        var bend = scene.AddGroup("PitchBend");
        scene.outputAudioMixerGroup = music;

        var source = new GameObject("Song").AddComponent<AudioSource>();
        source.clip = AudioClip.FromSamples("tone", new float[44100], 1, 44100);
        source.volume = 0.8f;
        source.outputAudioMixerGroup = bend;
        source.Play();
        host.RunFrames(1);
        var voice = source.OpenVoice!;
        Assert.Equal(0.8f, voice.Volume, 5);

        // Each level on the way counts, and reaches the playing voice by the next frame.
        music.volume = 0.5f;
        bend.volume = 0.5f;
        host.RunFrames(1);
        Assert.Equal(0.2f, source.outputVolume, 5);
        Assert.Equal(0.2f, voice.Volume, 5);

        main.master.volume = 0f;
        host.RunFrames(1);
        Assert.Equal(0f, voice.Volume);

        // A source with no group, or routed to a mixer that feeds nothing, still ends in the main master.
        main.master.volume = 0.5f;
        source.outputAudioMixerGroup = null;
        host.RunFrames(1);
        Assert.Equal(0.4f, voice.Volume, 5);
        scene.outputAudioMixerGroup = null;
        source.outputAudioMixerGroup = bend;
        host.RunFrames(1);
        Assert.Equal(0.8f * 0.5f * 0.5f, voice.Volume, 5);
    }

    [Fact]
    public void Volumes_stay_between_0_and_1_and_a_mixer_cannot_feed_itself()
    {
        var a = new AudioMixer("A");
        var b = new AudioMixer("B");
        var g = a.AddGroup("G");
        g.volume = 3f;
        Assert.Equal(1f, g.volume);
        g.volume = -1f;
        Assert.Equal(0f, g.volume);
        g.volume = float.NaN;
        Assert.Equal(0f, g.volume);

        b.outputAudioMixerGroup = g;
        Assert.Throws<ArgumentException>(() => a.outputAudioMixerGroup = b.master);
        Assert.Throws<ArgumentException>(() => a.outputAudioMixerGroup = g);
        Assert.Null(a.outputAudioMixerGroup);
    }
}
