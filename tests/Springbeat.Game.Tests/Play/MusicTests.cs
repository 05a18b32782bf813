using Springbeat.Game.Audio;

namespace Springbeat.Game.Tests.Play;

/// <summary>The run's music player in the play scene, at its edges.</summary>
public class MusicTests
{
    private static (PlayHarness Harness, AudioManager Audio) Playing(double seconds)
    {
        var h = new PlayHarness(PlayHarness.Map(new float[3]));
        h.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        audio.PlayMusic();
        h.Host.RunSeconds(seconds);
        Assert.True(audio.MusicSource!.isPlaying);
        return (h, audio);
    }

    [Theory]
    // what is asked of the playing song (at 1 s), where it is 0.5 s later
    [InlineData("SetTime(-1)", 1.5)]     // a place before the song is no place
    [InlineData("SetTime(0)", 0.5)]
    [InlineData("SetTime(20)", 20.5)]
    [InlineData("PlayMusic", 1.5)]       // already playing: not started again
    [InlineData("Pause, PlayMusic", 0.4)] // resumed a tenth of a second later, from where it stood
    public void The_song_keeps_its_place_unless_given_a_real_one(string what, double expected)
    {
        var (h, audio) = Playing(1.0 + 0.1);
        using var _ = h;
        var music = audio.MusicSource!;
        double at = music.timeAsDouble;
        Assert.InRange(at, 0.99, 1.01);
        switch (what)
        {
            case "SetTime(-1)": audio.SetTime(-1f); break;
            case "SetTime(0)": audio.SetTime(0f); break;
            case "SetTime(20)": audio.SetTime(20f); break;
            case "PlayMusic": audio.PlayMusic(); break;
            default:
                audio.StopMusic(true);
                audio.SetTime(0f);
                audio.PlayMusic();
                break;
        }
        h.Host.RunSeconds(0.5);
        Assert.InRange(music.timeAsDouble, expected - 0.02, expected + 0.02);
    }

    [Theory]
    // speeds asked in turn: the pitch and the mixer's "pitchBend" after the last, the group attached or not
    [InlineData(new[] { 0.5f }, 0.5f, 2f, true)]
    [InlineData(new[] { 1.25f }, 1.25f, 0.8f, true)]
    [InlineData(new[] { 0.5f, 1f }, 1f, 2f, false)]   // 1 detaches the group; the bend keeps its last value
    [InlineData(new[] { 1f, 0.8f }, 0.8f, 1.25f, true)]
    public void A_speed_change_bends_the_pitch_back_through_the_mixer(float[] speeds, float pitch, float bend, bool grouped)
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[3]));
        h.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        var music = audio.MusicSource!;
        var group = music.outputAudioMixerGroup!;
        foreach (var s in speeds) audio.ChangeSpeed(s);
        Assert.Equal(pitch, music.pitch, 4);
        Assert.True(group.audioMixer.GetFloat("pitchBend", out float value));
        Assert.Equal(bend, value, 4);
        Assert.Equal(grouped, music.outputAudioMixerGroup == group);
    }

    [Fact]
    public void An_index_outside_the_list_leaves_the_source_stopped()
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[3]));
        h.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        audio.listMusic.Add(h.Catalogue.songs[0].audio!);
        audio.PlayMusic();
        h.Host.RunSeconds(0.2);
        Assert.False(audio.SetMusicWithIndex(audio.listMusic.Count, true));
        h.Host.RunSeconds(0.2);
        Assert.False(audio.MusicSource!.isPlaying);
        Assert.True(audio.SetMusicWithIndex(0, true));
        h.Host.RunSeconds(0.2);
        Assert.True(audio.MusicSource.isPlaying);
    }
}
