using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Tests.Play;

/// <summary>Clicks shorter than a frame (a touchpad tap): the window reports the press and the release together.</summary>
public class TapTests
{
    private static readonly Vector2 Middle = new(Screen.width / 2f, Screen.height * 0.6f);

    [Fact]
    public void A_tap_within_one_frame_starts_the_run_and_the_next_drag_steers_from_its_own_press()
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[12]));
        h.Host.RunFrames(30);
        Assert.True(h.Ui.ShowingStartPanel);
        h.Input.TapAt(h.Host.World.Time.frameCount + 1, Middle);
        h.Host.RunFrames(2);
        Assert.True(h.Game.IsRunning);
        Assert.False(h.Ui.ShowingStartPanel);

        // A tap in the run starts no drag that would hang on; a drag after it steers by its own way.
        h.Input.TapAt(h.Host.World.Time.frameCount + 1, Middle + new Vector2(300f, 0f));
        h.Host.RunFrames(2);
        Assert.False(h.Player.isPress);
        float before = h.Player.playerMove.localPosition.X;
        int f = h.Host.World.Time.frameCount + 1;
        h.Input.PressAt(f, Middle).MoveAt(f + 2, Middle + new Vector2(Screen.width * 0.1f, 0f)).ReleaseAt(f + 4);
        h.Host.RunFrames(5);
        Assert.Equal(before + h.Player.WipeScale * 0.1f, h.Player.playerMove.localPosition.X, 2);
    }
}
