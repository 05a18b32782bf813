/*
 * Drives the editor's track view with mouse and keys and checks selection, deletion, creation,
 * platform edit mode and sliding. Input goes through the harness, which turns platform indices
 * into screen points and runs the frames; the results are read from listPlatform, listSelected and
 * the platform colours. listPlatform stays sorted by Z and is numbered again after a change, so an
 * index can mean another platform after Q, W or R. PreSelectedPlatform is the anchor from which
 * Shift with a right click extends the selection.
 */
using System.Globalization;
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Tests.Editor;

public class SelectionTests
{
    /// <summary>
    /// White is an unselected platform, yellow a selected one and green one taken into platform
    /// edit mode.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Yellow = new(1f, 1f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>Ten platforms 2.5 units apart, all on the screen.</summary>
    private static EditorHarness Ten()
    {
        // At 10 units a second the platforms stand at z = 10, 12.5, 15 and so on up to 32.5.
        var h = new EditorHarness(EditorHarness.Beats(10, 1f, 0.25f));
        h.Frame(0, 9);
        return h;
    }

    /// <summary>
    /// Gives the indices in the order of selection, not along the track; tests that do not care
    /// about the order sort them first.
    /// </summary>
    private static int[] Selected(EditorHarness h) => h.Mgr.listSelected.Select(p => h.Mgr.listPlatform.IndexOf(p)).ToArray();

    [Fact]
    public void A_right_click_selects_and_anchors_and_a_second_one_deselects()
    {
        using var h = Ten();
        var panel = h.Panel.EditPlatformPan!;
        Assert.False(panel.activeSelf);

        h.ClickPlatform(4, 1);
        Assert.True(h.Pg(4).isSelected);
        Assert.Equal(new[] { 4 }, Selected(h));
        Assert.Same(h.Mgr.listPlatform[4], h.Mgr.PreSelectedPlatform);
        Assert.Equal(Yellow, h.ColorOf(4));
        Assert.Equal(White, h.ColorOf(3));
        Assert.True(panel.activeSelf);

        h.ClickPlatform(4, 1);
        Assert.False(h.Pg(4).isSelected);
        Assert.Empty(h.Mgr.listSelected);
        Assert.Null(h.Mgr.PreSelectedPlatform);
        Assert.Equal(White, h.ColorOf(4));
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 3)]
    public void Shift_and_right_click_adds_the_range_from_the_anchor(int anchor, int clicked)
    {
        using var h = Ten();
        h.ClickPlatform(anchor, 1);
        h.ClickPlatform(clicked, 1, shift: true);
        // The range has both ends in it and comes out the same in either direction; the anchor
        // still stands first because it was selected before the rest.
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, Selected(h).OrderBy(i => i).ToArray());
        Assert.Equal(anchor, Selected(h)[0]);
        Assert.Same(h.Mgr.listPlatform[anchor], h.Mgr.PreSelectedPlatform);
        for (int i = 0; i < 10; i++) Assert.Equal(i is >= 3 and <= 7 ? Yellow : White, h.ColorOf(i));
    }

    [Fact]
    public void Range_selection_only_adds_needs_an_anchor_and_ignores_clicks_beside_the_track()
    {
        using var h = Ten();
        // Without an anchor there is no range to span, so the click does not even select the
        // platform it hits.
        h.ClickPlatform(6, 1, shift: true); // no anchor yet
        Assert.Empty(h.Mgr.listSelected);

        h.ClickPlatform(5, 1);
        h.ClickPlatform(2, 1);
        h.ClickPlatform(2, 1); // deselects 2 and clears the anchor
        // Platform 5 is still selected, but deselecting 2 cleared the anchor, and it does not fall
        // back to 5.
        h.ClickPlatform(8, 1, shift: true);
        Assert.Equal(new[] { 5 }, Selected(h));

        h.ClickPlatform(3, 1);
        // The range from 3 to 6 adds 4 and 6; 5 was selected earlier and keeps its place at the
        // front.
        h.ClickPlatform(6, 1, shift: true);
        Assert.Equal(new[] { 5, 3, 4, 6 }, Selected(h)); // 5 stays once

        var beside = h.ScreenOf(4) - new Vector2(400f, 0f);
        h.Click(beside, 1);
        h.Click(beside, 1, shift: true);
        // Neither click hit a platform, and both left the four selected ones as they were.
        Assert.Equal(4, h.Mgr.listSelected.Count);
    }

    [Fact]
    public void Shift_and_middle_click_selects_to_the_end_and_a_middle_click_clears()
    {
        using var h = Ten();
        // Needs no anchor and sets none: the range runs from the clicked platform to the last one.
        h.ClickPlatform(5, 2, shift: true);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Selected(h));
        Assert.Null(h.Mgr.PreSelectedPlatform);
        Assert.True(h.Panel.EditPlatformPan!.activeSelf);

        h.Click(h.ScreenOf(0) - new Vector2(400f, 0f), 2);
        Assert.Empty(h.Mgr.listSelected);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(h.Pg(i).isSelected));
        Assert.False(h.Panel.EditPlatformPan!.activeSelf);
    }

    [Fact]
    public void R_deletes_the_selection_and_the_rest_is_numbered_again_in_z_order()
    {
        using var h = Ten();
        // The objects are remembered, not their indices, because deleting numbers the rest again.
        var keep = h.Mgr.listPlatform.Where((_, i) => i != 2 && i != 4).ToArray();
        h.Mgr.GenerateAllStar();
        h.ClickPlatform(2, 1);
        h.ClickPlatform(4, 1);
        h.Tap(Key.R);

        Assert.Equal(keep, h.Mgr.listPlatform);
        Assert.Empty(h.Mgr.listSelected);
        Assert.False(h.Panel.EditPlatformPan!.activeSelf);
        var parent = h.Mgr.listPlatform[0].transform.parent!;
        Assert.Equal(8, parent.childCount);
        for (int i = 0; i < 8; i++)
        {
            // Name, place in the list and sibling index have to agree after a deletion.
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), h.Mgr.listPlatform[i].name);
            Assert.Equal(i, h.Mgr.listPlatform[i].transform.GetSiblingIndex());
        }
        // Ten platforms have nine stars, one for each jump.
        Assert.Equal(7, h.Mgr.listStar.Count); // the stars of 2 and 4 went with them
        Assert.All(h.Mgr.listStar, s => Assert.True(s.IsAlive));
    }

    [Fact]
    public void Q_creates_a_platform_at_the_pointer_and_W_a_colour_change_one_under_the_same_parent()
    {
        using var h = Ten();
        var parent = h.Mgr.listPlatform[0].transform.parent!;
        // 21.25 lies between platforms 4 (z = 20) and 5 (z = 22.5), so the new one takes index 5.
        h.Tap(Key.Q, h.ScreenOfWorld(new Vector3(1.5f, 0f, 21.25f)));
        Assert.Equal(11, h.Mgr.listPlatform.Count);
        var q = h.Mgr.listPlatform[5];
        Assert.Equal(21.25f, q.transform.position.Z, 3);
        Assert.Equal(0f, q.transform.position.X); // the root stays on the centre line
        Assert.False(h.Pg(5).isPlatformChangeColor);
        Assert.False(h.Pg(5).isSelected);
        Assert.Equal("5", q.name);
        Assert.Equal(5, q.transform.GetSiblingIndex());

        // 11 lies between the first two platforms at 10 and 12.5, so this one takes index 1 and
        // moves those after it up by one.
        h.Tap(Key.W, h.ScreenOfWorld(new Vector3(0f, 0f, 11f)));
        var w = h.Mgr.listPlatform[1];
        Assert.Equal(11f, w.transform.position.Z, 3);
        Assert.True(h.Pg(1).isPlatformChangeColor);
        Assert.Same(parent, w.transform.parent);
        for (int i = 0; i < 12; i++) Assert.Equal(i, h.Mgr.listPlatform[i].transform.GetSiblingIndex());
    }

    [Fact]
    public void Q_and_R_in_one_frame_delete_and_do_not_create()
    {
        using var h = Ten();
        h.ClickPlatform(6, 1);
        // The pointer is set for the next frame, so it is already in place when the two keys go
        // down together.
        h.Input.MoveAt(h.Host.World.Time.frameCount + 1, h.ScreenOfWorld(new Vector3(0f, 0f, 21.25f)));
        h.TapTogether(Key.Q, Key.R);
        // Ten less the deleted platform 6, which stood at z = 25; the next two checks show that it
        // was this one that went and that nothing appeared at the pointer.
        Assert.Equal(9, h.Mgr.listPlatform.Count);
        Assert.DoesNotContain(h.Mgr.listPlatform, p => MathF.Abs(p.transform.position.Z - 21.25f) < 0.01f);
        Assert.DoesNotContain(h.Mgr.listPlatform, p => MathF.Abs(p.transform.position.Z - 25f) < 0.01f);
    }

    [Fact]
    public void Right_and_middle_clicks_on_the_panel_do_not_reach_the_track()
    {
        using var h = Ten();
        // A platform straight under the top bar.
        var bar = GameObject.Find("TopBar")!.GetComponent<RectTransform>()!.screenRect;
        // Turns the middle of the bar into a place on the track, so that the platform made there
        // is covered by the bar.
        float z = h.Cam.ScreenToWorldPoint(new Vector3(540f, bar.y + bar.height / 2f, 10f)).Z;
        h.Tap(Key.Q, h.ScreenOfWorld(new Vector3(0f, 0f, z)));
        int index = h.Mgr.listPlatform.FindIndex(p => MathF.Abs(p.transform.position.Z - z) < 0.01f);
        // Q works with the pointer over the bar. This makes sure that there is a platform for the
        // clicks to miss; otherwise the test would pass for no reason.
        Assert.True(index >= 0);

        h.ClickPlatform(index, 1);
        h.ClickPlatform(index, 2, shift: true);
        Assert.Empty(h.Mgr.listSelected);
    }

    [Fact]
    public void E_switches_platform_edit_mode_for_the_selection_only()
    {
        using var h = Ten();
        // With an empty selection E does nothing, so the mode cannot be entered without a platform
        // to edit.
        h.Tap(Key.E);
        Assert.False(h.Mgr.isEditPlatform); // nothing selected

        h.ClickPlatform(2, 1);
        h.ClickPlatform(3, 1);
        h.Tap(Key.E);
        Assert.True(h.Mgr.isEditPlatform);
        Assert.Equal(Green, h.ColorOf(2));
        Assert.Equal(Green, h.ColorOf(3));

        // Selected after the E press: yellow, yet the arrows move it with the green ones.
        h.ClickPlatform(5, 1);
        Assert.Equal(Yellow, h.ColorOf(5));
        float z2 = h.Mgr.listPlatform[2].transform.position.Z, z5 = h.Mgr.listPlatform[5].transform.position.Z;
        // Up moves the selection 0.1 a frame along the track, so ten frames make one unit.
        h.Hold(Key.Up, 10);
        Assert.Equal(z2 + 1f, h.Mgr.listPlatform[2].transform.position.Z, 3);
        Assert.Equal(z5 + 1f, h.Mgr.listPlatform[5].transform.position.Z, 3);

        // The middle button empties the selection but the mode and the green stay.
        h.Click(h.ScreenOf(0) - new Vector2(400f, 0f), 2);
        Assert.True(h.Mgr.isEditPlatform);
        Assert.Equal(Green, h.ColorOf(2));
        Assert.Equal(White, h.ColorOf(5));

        // E again needs a selection and clears the flag of that selection only.
        h.ClickPlatform(3, 1);
        // Platform 2 is no longer selected and stays green, although the mode is off.
        h.Tap(Key.E);
        Assert.False(h.Mgr.isEditPlatform);
        Assert.Equal(Yellow, h.ColorOf(3));
        Assert.Equal(Green, h.ColorOf(2));
    }

    [Fact]
    public void Arrows_move_the_rig_outside_edit_mode_and_the_selected_trampolines_inside_it()
    {
        using var h = Ten();
        h.ClickWidget("BtnStart");
        Assert.True(h.Mgr.isStart);
        // One frame of an arrow key is enough to stop the playing preview, in the manager and in
        // the player alike. The rig's place is read after that, so this frame does not count in
        // the distances below.
        h.Hold(Key.Up, 1);
        Assert.False(h.Mgr.isStart);
        Assert.False(h.Game.playerCtrl!.isStart);
        float z0 = h.Rig.position.Z;
        h.Hold(Key.Up, 30);
        // The rig moves 0.1 a frame, so 30 frames make 3 units.
        Assert.Equal(z0 + 3f, h.Rig.position.Z, 3);
        h.Hold(Key.Down, 10);
        Assert.Equal(z0 + 2f, h.Rig.position.Z, 3);

        h.Frame(0, 9);
        h.ClickPlatform(4, 1);
        h.Tap(Key.E);
        float rig = h.Rig.position.Z;
        // 100 frames of 0.025 would reach 2.5, so the pad is held at the limit of 2.2.
        h.Hold(Key.Right, 100);
        Assert.Equal(new Vector3(2.2f, 0f, 0f), h.Mgr.listPlatform[4].transform.GetChild(0).localPosition);
        h.Hold(Key.Left, 20);
        // Counted from the limit and not from the 2.5 that the keys asked for: 2.2 - 20 x 0.025 =
        // 1.7.
        Assert.Equal(1.7f, h.Mgr.listPlatform[4].transform.GetChild(0).localPosition.X, 4);
        h.Hold(Key.Down, 5);
        Assert.Equal(rig, h.Rig.position.Z);
        // Down moved the platform itself by 5 x 0.1 along the track, while the rig stayed where it
        // was.
        Assert.Equal(h.Mgr.listTime[4] * 10f - 0.5f, h.Mgr.listPlatform[4].transform.position.Z, 3);
        Assert.Equal(0f, h.Mgr.listPlatform[3].transform.GetChild(0).localPosition.X);
    }

    [Fact]
    public void A_sliding_platform_moves_a_tenth_of_its_speed_a_frame_and_turns_at_the_limits()
    {
        using var h = Ten();
        var pg = h.Pg(6);
        var pad = h.Mgr.listPlatform[6].transform.GetChild(0);
        pg.SetIsMovement(0.25f);
        var xs = new List<float>();
        // Reaching the right limit takes 88 frames and crossing to the left one 176 more, so 400
        // frames cover both turns.
        for (int i = 0; i < 400; i++)
        {
            h.Host.RunFrames(1);
            xs.Add(pad.localPosition.X);
        }
        Assert.Equal(0.025f, xs[0], 5);
        Assert.Equal(0.25f, xs[9], 4);
        Assert.All(xs, x => Assert.InRange(x, -2.2f, 2.2f));
        // IndexOf compares exactly, so the pad has to land on the limit itself and not just near
        // it. If it did not, the index would be -1 and the range checks below would fail.
        int right = xs.IndexOf(2.2f), left = xs.IndexOf(-2.2f);
        Assert.InRange(right, 86, 88); // 88 steps of 0.025
        Assert.InRange(left - right, 175, 177); // 176 steps back across
        Assert.True(xs[right + 1] < 2.2f && xs[left + 1] > -2.2f);
        // A speed of 0 stops the pad where it is and does not send it back to where the slide
        // began.
        pg.SetIsMovement(0f);
        float stopped = pad.localPosition.X;
        h.Host.RunFrames(5);
        Assert.Equal(stopped, pad.localPosition.X);
        Assert.False(pg.isMovement);
        Assert.Equal(0f, pg.movespeed);
    }
}
