/*
 * Drives the editor's side panel through its widgets and checks the effect on the selected
 * platforms. The sliding tests start from WithSelection, change the slider or a toggle, then read
 * isMovement and movespeed through Pg along with which controls are visible. The help test opens
 * and closes the help by button, key and click, then checks its text against the button captions.
 */
using Springbeat.Engine;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Editor;

public class PanelTests
{
    /// <summary>
    /// Lays out eight platforms 0.3 s apart and frames them all, since a platform is selected by a
    /// click at its place on the screen. Plain right clicks add up, so all the given indices end up
    /// selected. The caller disposes the harness.
    /// </summary>
    private static EditorHarness WithSelection(params int[] platforms)
    {
        var h = new EditorHarness(EditorHarness.Beats(8, 1f, 0.3f));
        h.Frame(0, 7);
        foreach (int i in platforms) h.ClickPlatform(i, 1);
        return h;
    }

    [Fact]
    public void The_slider_sets_the_sliding_speed_of_the_selection()
    {
        using var h = WithSelection(2, 5);
        var p = h.Panel;
        Assert.True(p.EditPlatformPan!.activeSelf);

        p.sliderSpeedMovePlatform!.value = 0.3f;
        Assert.Equal("0.30", p.numSpeedMovePlat!.text);
        foreach (int i in new[] { 2, 5 })
        {
            Assert.True(h.Pg(i).isMovement);
            Assert.Equal(0.3f, h.Pg(i).movespeed);
        }
        // Platform 3 lies between the selected ones and must stay untouched.
        Assert.False(h.Pg(3).isMovement);

        // Zero is not a very slow slide: it switches the sliding off.
        p.sliderSpeedMovePlatform.value = 0f;
        Assert.Equal("0.00", p.numSpeedMovePlat.text);
        Assert.False(h.Pg(2).isMovement);
        Assert.Equal(0f, h.Pg(5).movespeed);
    }

    [Fact]
    public void The_toggles_switch_sliding_and_random_speeds_and_show_what_applies()
    {
        using var h = WithSelection(1, 3, 6);
        var p = h.Panel;
        var random = p.toggleRandom!;
        var slider = p.sliderSpeedMovePlatform!.gameObject;

        p.toggleMove!.isOn = true; // fixed speed: the slider's value
        Assert.True(random.gameObject.activeSelf);
        Assert.True(slider.activeSelf);
        Assert.All(new[] { 1, 3, 6 }, i => Assert.Equal(h.Mgr.moveSpeedPlatform, h.Pg(i).movespeed));

        // The slider sets one shared speed, so it is hidden while the speeds are drawn per
        // platform.
        random.isOn = true;
        Assert.False(slider.activeSelf);
        var speeds = new[] { 1, 3, 6 }.Select(i => h.Pg(i).movespeed).ToArray();
        Assert.All(speeds, s => Assert.InRange(s, 0.01f, 0.5f));
        Assert.Equal(3, speeds.Distinct().Count()); // one draw per platform
        Assert.All(new[] { 1, 3, 6 }, i => Assert.True(h.Pg(i).isMovement));

        // Switching sliding off clears the drawn speeds too and hides the random toggle, though
        // that toggle is still on.
        p.toggleMove.isOn = false;
        Assert.False(random.gameObject.activeSelf);
        Assert.All(new[] { 1, 3, 6 }, i => Assert.False(h.Pg(i).isMovement));
        Assert.All(new[] { 1, 3, 6 }, i => Assert.Equal(0f, h.Pg(i).movespeed));
    }

    [Fact]
    public void H_and_the_help_button_show_a_help_that_names_every_key_and_button()
    {
        using var h = new EditorHarness("1#2");
        var help = h.Panel.HelpPan!;
        Assert.False(help.activeSelf);
        h.ClickWidget("BtnHelp");
        Assert.True(help.activeSelf);
        h.Tap(Key.H);
        Assert.False(help.activeSelf);
        h.Tap(Key.H);
        Assert.True(help.activeSelf);
        h.Click(new System.Numerics.Vector2(540f, 1500f), 0); // a click anywhere closes it
        Assert.False(help.activeSelf);

        string text = EditorPanel.HelpText;
        foreach (var word in new[] { "Space", "Up", "Down", "Left", "Right", "Right click", "Shift", "Middle", "Left click", "Q", "W", "R", "E", "Esc", "H" })
            Assert.Contains(word, text);
        // A button added to ButtonCaptions fails here until the help text names it.
        foreach (var name in EditorPanel.ButtonCaptions)
            Assert.Contains(name, text);
    }
}
