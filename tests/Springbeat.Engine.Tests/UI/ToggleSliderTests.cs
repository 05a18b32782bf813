/*
 * Checks toggles and sliders by pressing and dragging them with a scripted pointer, and by setting
 * their properties from code. MakeToggle and MakeSlider build the widget trees, and a listener
 * that appends to a list records the events, so a test can compare both the state and the number
 * of reports. The slider's track is 400 wide from x 100, so a press at x stands for the fraction
 * (x - 100) / 400 of its range.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class ToggleSliderTests
{
    private static (Toggle toggle, Image check) MakeToggle()
    {
        var canvas = UiKit.Canvas();
        var box = UiKit.Box("toggle", canvas.transform, 100, 100, 80, 80);
        var toggle = box.gameObject.AddComponent<Toggle>();
        var check = UiKit.Box("check", box.transform, 110, 110, 60, 60);
        check.raycastTarget = false;
        toggle.graphic = check;
        return (toggle, check);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_shows_the_check_and_reports_each_change()
    {
        var host = new HeadlessHost();
        var (toggle, check) = MakeToggle();
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        var pointer = new Pointer(host);
        Assert.False(check.enabled);

        pointer.Click(new Vector2(140, 140));
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        pointer.Click(new Vector2(140, 140));
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        Assert.Equal(new[] { true, false }, values);

        toggle.isOn = false; // no change, no event
        // The silent setter still updates the state and the check; only the event is left out.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        // Already on through the silent call, so this is no change and adds no event.
        toggle.isOn = true;
        Assert.Equal(new[] { true, false }, values);

        // A toggle that is not interactable ignores the click: it stays on and the count stays at
        // two.
        toggle.interactable = false;
        pointer.Click(new Vector2(140, 140));
        Assert.True(toggle.isOn);
        Assert.Equal(2, values.Count);
    }

    /// <summary>A slider whose track runs from x 100 to x 500 (fill area and handle slide area alike).</summary>
    private static Slider MakeSlider(float min, float max, bool whole)
    {
        var canvas = UiKit.Canvas();
        var root = UiKit.Box("slider", canvas.transform, 100, 300, 400, 40);
        var slider = root.gameObject.AddComponent<Slider>();
        var fillArea = new GameObject("Fill Area", root.transform).AddComponent<RectTransform>();
        fillArea.Stretch();
        var fill = new GameObject("Fill", fillArea.transform).AddComponent<Image>();
        fill.raycastTarget = false;
        var slideArea = new GameObject("Handle Slide Area", root.transform).AddComponent<RectTransform>();
        slideArea.Stretch();
        var handle = new GameObject("Handle", slideArea.transform).AddComponent<Image>();
        // The handle is 40 wide and adds no height of its own; it takes the 40 of the slide area,
        // as the rectangle check in the drag test shows.
        handle.rectTransform.sizeDelta = new Vector2(40, 0);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        return slider;
    }

    /// <summary>
    /// For x 230 the fraction is 130 / 400 = 0.325, which over 0 to 10 gives 3.25. For x 250 it is
    /// 0.375, which over -2 to 2 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, false, 0f)]
    [InlineData(300f, 0f, 1f, false, 0.5f)]
    [InlineData(400f, 0f, 1f, false, 0.75f)]
    [InlineData(500f, 0f, 1f, false, 1f)]
    [InlineData(40f, 0f, 1f, false, 0f)]       // left of the track
    [InlineData(900f, 0f, 1f, false, 1f)]      // right of it, the handle at the end
    [InlineData(220f, 0f, 0.5f, false, 0.15f)] // the editor's slide speed
    [InlineData(230f, 0f, 10f, true, 3f)]      // 3.25 rounds to 3
    [InlineData(450f, -2f, 2f, true, 2f)]      // 1.5 rounds to 2
    [InlineData(250f, -2f, 2f, true, 0f)]      // -0.5 rounds to 0 (halves to even)
    public void Pressing_on_the_track_sets_the_value_from_the_pointer_x(float x, float min, float max, bool whole, float expected)
    {
        var host = new HeadlessHost();
        var slider = MakeSlider(min, max, whole);
        var pointer = new Pointer(host);
        // The right edge at 500 does not count as inside, so that case is dragged too, starting
        // from the middle of the track.
        if (x >= 100f && x < 500f) pointer.Click(new Vector2(x, 320));
        else pointer.Down(new Vector2(300, 320)).DragTo(new Vector2(x, 320), 4).Up(); // outside nothing is hit: drag out
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Dragging_the_handle_follows_the_pointer_and_reports_only_changes()
    {
        var host = new HeadlessHost();
        var slider = MakeSlider(0f, 1f, false);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        var pointer = new Pointer(host);

        // Grab the handle (at the left end) 10 units right of its centre: it does not jump.
        pointer.Down(new Vector2(110, 320));
        Assert.Equal(0f, slider.value);
        Assert.Empty(values);
        // The grab offset of 10 is kept, so the handle's centre goes to 104 and the value to 4 /
        // 400 = 0.01.
        pointer.Move(new Vector2(114, 320)); // below the drag threshold: sliders follow at once
        Assert.Equal(0.01f, slider.value, 4);
        // The centre ends at 300, halfway along the track. Each of the five steps changes the
        // value, which with the small move before makes six reports.
        pointer.DragTo(new Vector2(310, 320), 5);
        Assert.Equal(0.5f, slider.value, 4);
        Assert.Equal(0.5f, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(0.5f, slider.handleRect!.anchorMin.X, 4);
        UiKit.AssertRect(new UiRect(280, 300, 40, 40), slider.handleRect.canvasRect);
        // Only y changes here, so the value stays and no seventh report comes.
        pointer.Move(new Vector2(310, 500)).Up(); // leaving the slider sideways does not matter
        Assert.Equal(0.5f, slider.value, 4);
        Assert.Equal(6, values.Count);
        Assert.Equal(0.5f, values[^1], 4);

        // Setting the value it already has reports nothing; the silent set after it still moves
        // the fill.
        slider.value = 0.5f;
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(6, values.Count);
        Assert.Equal(0.2f, slider.fillRect.anchorMax.X, 4);

        slider.value = 7f; // clamped
        Assert.Equal(1f, slider.value);
        slider.maxValue = 0.5f; // the value follows a shrinking range, and says so
        Assert.Equal(0.5f, slider.value);
        // Skips the six drag reports, leaving the clamped 1 and the 0.5 forced by the smaller
        // maximum.
        Assert.Equal(new[] { 1f, 0.5f }, values.Skip(6));
    }
}
