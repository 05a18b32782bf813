/*
 * Presses a kit button with scripted input and follows its scale and screen rectangle frame by
 * frame. OneButton builds a canvas with a single button and returns the host, the input and the
 * button's centre as the point to press. Tests schedule input for a coming frame, then run the
 * host past it.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.UI;

public class BtnClickPlaySoundTests
{
    /// <summary>
    /// The scale is applied before the rectangle is read. At scale one the button at (100, 200),
    /// sized 300 by 120, has its centre at (250, 260).
    /// </summary>
    private static (HeadlessHost Host, ScriptedInput Input, Button Button, Vector2 At) OneButton(Vector3 scale)
    {
        var input = new ScriptedInput();
        var host = new HeadlessHost(input);
        Button b;
        using (host.World.Build())
        {
            var canvas = UiKit.Canvas("Canvas");
            b = UiKit.Button(canvas.transform, "Btn", "OK", UiKit.TopLeft, new Vector2(100, 200), new Vector2(300, 120), Color.white, static () => { });
            b.transform.localScale = scale;
        }
        var r = RectTransform.Of(b.gameObject).screenRect;
        return (host, input, b, new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
    }

    [Fact]
    public void Every_kit_button_has_it_and_keeps_its_place_on_screen()
    {
        var (_, _, b, _) = OneButton(Vector3.One);
        Assert.NotNull(b.gameObject.GetComponent<BtnClickPlaySound>());
        var r = RectTransform.Of(b.gameObject).screenRect;
        Assert.Equal(100f, r.x, 3);
        Assert.Equal(200f, r.y, 3);
        // The pivot must be the middle for the button to shrink about its centre, yet its corner
        // has to stay where the caller placed it.
        Assert.Equal(new Vector2(0.5f, 0.5f), RectTransform.Of(b.gameObject).pivot);
    }

    [Fact]
    public void A_press_shrinks_the_button_about_its_centre_in_a_tenth_of_a_second_and_the_release_restores_it()
    {
        var (host, input, b, at) = OneButton(Vector3.One);
        input.PressAt(1, at);
        host.RunFrames(3);
        // Caught part way: below full size but not yet at the final 0.85, which shows that the
        // scale moves gradually.
        Assert.InRange(b.transform.localScale.X, 0.86f, 0.99f);
        host.RunFrames(5);
        Assert.Equal(0.85f, b.transform.localScale.X, 4);
        Assert.Equal(0.85f, b.transform.localScale.Y, 4);
        var r = RectTransform.Of(b.gameObject).screenRect;
        // The centre is still the pressed point, so the rectangle shrank evenly on all sides.
        Assert.Equal(at.X, r.x + r.width / 2f, 2);
        Assert.Equal(at.Y, r.y + r.height / 2f, 2);

        input.ReleaseAt(host.World.Time.frameCount + 1);
        host.RunFrames(8);
        Assert.Equal(1f, b.transform.localScale.X, 4);
        Assert.Equal(1f, b.transform.localScale.Y, 4);
    }

    [Fact]
    public void A_release_during_the_press_takes_over_and_the_button_ends_at_full_size()
    {
        var (host, input, b, at) = OneButton(Vector3.One);
        input.ClickAt(1, at);
        host.RunFrames(20);
        Assert.Equal(1f, b.transform.localScale.X, 4);
    }

    [Fact]
    public void A_mirrored_button_does_not_shrink()
    {
        var (host, input, b, at) = OneButton(new Vector3(-1f, 1f, 1f));
        input.PressAt(1, at);
        // Ten frames outlast the tenth of a second a shrink takes, so an unchanged scale means
        // that none began.
        host.RunFrames(10);
        Assert.Equal(new Vector3(-1f, 1f, 1f), b.transform.localScale);
    }
}
