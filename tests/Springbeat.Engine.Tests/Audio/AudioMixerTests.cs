/*
 * Checks an AudioMixer's exposed parameters, its tree of groups, and the routing of a source into
 * a group. Parameter calls report an unknown name by returning false, whereas attaching a group to
 * a foreign parent throws. The first two tests need no host; routing does, because the source is a
 * component in a world.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Exposed_parameters_can_be_set_read_and_cleared_and_others_cannot()
    {
        var mixer = new AudioMixer("Music");
        mixer.ExposeParameter("pitchBend", 1f);

        Assert.True(mixer.GetFloat("pitchBend", out var initial));
        Assert.Equal(1f, initial);
        Assert.True(mixer.SetFloat("pitchBend", 2f));
        Assert.True(mixer.GetFloat("pitchBend", out var set));
        Assert.Equal(2f, set);

        Assert.False(mixer.SetFloat("pitchbend", 3f)); // names are exact
        Assert.False(mixer.GetFloat("volume", out var missing));
        Assert.Equal(0f, missing);
        Assert.Equal(new[] { "pitchBend" }, mixer.exposedParameters);

        Assert.True(mixer.ClearFloat("pitchBend"));
        // Clearing brings back the value given when the parameter was exposed, 1, in place of the
        // 2 set above.
        mixer.GetFloat("pitchBend", out var cleared);
        Assert.Equal(1f, cleared);
        Assert.False(mixer.ClearFloat("volume"));
    }

    [Fact]
    public void Groups_know_their_mixer_and_path()
    {
        var mixer = new AudioMixer("Music");
        var music = mixer.AddGroup("Music");
        var bend = mixer.AddGroup("PitchBend", music);

        Assert.Same(mixer, bend.audioMixer);
        Assert.Equal("Master/Music/PitchBend", bend.path);
        Assert.Same(mixer.master, music.parent);
        // Unlike parameter names, group names match whatever their case.
        Assert.Equal(new[] { bend }, mixer.FindMatchingGroups("pitchbend"));
        // All three groups match, as "Master" begins each path, including that of the master
        // itself.
        Assert.Equal(3, mixer.FindMatchingGroups("Master").Length);
        // The parent belongs to the first mixer, so the other one refuses it.
        Assert.Throws<ArgumentException>(() => new AudioMixer("Other").AddGroup("x", music));
    }

    [Fact]
    public void A_source_routes_to_a_group_and_back_to_direct_output()
    {
        var host = new HeadlessHost();
        var mixer = new AudioMixer("Music");
        var group = mixer.AddGroup("PitchBend");
        var source = new GameObject("music").AddComponent<AudioSource>();
        Assert.Null(source.outputAudioMixerGroup);
        source.outputAudioMixerGroup = group;
        Assert.Same(group, source.outputAudioMixerGroup);
        source.outputAudioMixerGroup = null;
        Assert.Null(source.outputAudioMixerGroup);
        host.RunFrames(1);
    }
}
