using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;

namespace Springbeat.Game.Tests.Editor;

public class TestPlayTests
{
    [Fact]
    public void The_test_player_hops_platform_to_platform_with_the_song()
    {
        using var h = new EditorHarness("1#3.5#4");
        var player = h.Game.playerCtrl!;
        var music = AudioManager.Instance.MusicSource!;
        Assert.Same(h.Clip, music.clip);
        Assert.False(music.isPlaying);

        h.ClickWidget("BtnStart");
        Assert.False(h.Panel.StartPan!.activeSelf);
        Assert.True(h.Mgr.isStart && player.isStart);
        Assert.Same(h.Mgr.listPlatform[0], player.NextPlatformGO);
        Assert.Equal(10f, player.distancePlatform, 3);
        Assert.Equal(3f, player.CurrentJumpHeight, 3);

        // The one-second jump rises 3 and comes down on the platform as the rig reaches it.
        float top = 0f;
        int frames = 0;
        Assert.True(h.Host.RunUntil(() =>
        {
            frames++;
            top = MathF.Max(top, player.playerBody.localPosition.Y);
            return player.indexNextPlatform == 1;
        }, 90));
        Assert.Equal(3f, top, 1);
        Assert.InRange(frames, 59, 61);
        Assert.True(music.isPlaying);

        Assert.Same(h.Mgr.listPlatform[1], player.NextPlatformGO);
        Assert.Equal(25f, player.distancePlatform, 0);
        Assert.Equal(12.5f, player.CurrentJumpHeight, 1);
        // The rig stands where the song's clock is, and the song plays on with it.
        var clock = AudioManager.Instance.Clock;
        Assert.Equal(clock.Time * 10f, h.Rig.position.Z, 3);
        Assert.InRange(music.timeAsDouble - clock.Time, -0.02, 0.02);

        Assert.True(h.Host.RunUntil(() => player.indexNextPlatform == 3, 60 * 5));
        float z = h.Rig.position.Z;
        h.Host.RunFrames(30);
        Assert.Equal(3, player.indexNextPlatform); // no jump after the last platform; the rig rides on
        Assert.Equal(Vector3.Zero, player.playerBody.localPosition);
        Assert.True(h.Rig.position.Z > z + 4f);
    }

    [Fact]
    public void Space_pauses_and_resumes_from_the_first_platform_ahead_of_the_rig()
    {
        using var h = new EditorHarness("1#2#3");
        var player = h.Game.playerCtrl!;
        var music = AudioManager.Instance.MusicSource!;
        h.Tap(Key.Space);
        Assert.True(h.Mgr.isStart);
        h.Host.RunFrames(20);

        h.Tap(Key.Space);
        Assert.False(h.Mgr.isStart || player.isStart);
        float stopped = h.Rig.position.Z;
        h.Host.RunFrames(10);
        Assert.Equal(stopped, h.Rig.position.Z);
        Assert.False(music.isPlaying);

        h.RigAt(15f);
        h.Tap(Key.Space);
        Assert.Equal(1, h.Mgr.IndexNextPlatform);
        Assert.Same(h.Mgr.listPlatform[1], player.NextPlatformGO);
        // The clock goes on from the rig; the music starts so that it is heard in step with it.
        var audio = AudioManager.Instance;
        Assert.Equal(1.5, audio.Clock.Time, 2);
        Assert.Equal(1.5 + audio.LeadIn, music.timeAsDouble, 2);

        h.Tap(Key.Space);
        h.RigAt(35f);
        h.Tap(Key.Space);
        Assert.Equal(1, h.Mgr.IndexNextPlatform); // nothing ahead: the index stays
    }
}
