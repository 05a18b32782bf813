/*
 * Checks the stars the map editor sets over the jumps: where they hang, which way they face, which
 * platforms get one, and what replaces or removes them. Each test builds its own EditorHarness
 * from beats, makes the stars through the BtnStars widget or GenerateAllStar, then reads listStar
 * and the children of the platforms. A star belongs to the platform the jump lands on, and its
 * place depends on the main trampolines at both ends of that jump, so platforms and main
 * trampolines are set up before the stars are made.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Editor;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Editor;

public class StarTests
{
    /// <summary>A platform with two trampolines, built right to left so that creation has to sort them.</summary>
    internal static ObjectTemplate TwoPads() => new("TwoPads", "Platform", go =>
    {
        var pg = go.AddComponent<PlatformGenerate>();
        // Centres 2.4 apart and pads 1.6 wide leave a gap of 0.8, so that a click can single out
        // one pad.
        foreach (float x in new[] { 1.2f, -1.2f })
        {
            var t = new GameObject(x > 0 ? "right" : "left", go.transform) { tag = "Enemy", layer = PlayerController.TrampolineLayer };
            t.transform.localPosition = new Vector3(x, 0f, 0f);
            t.transform.localScale = new Vector3(1.6f, 0.16f, 1.6f);
            t.AddComponent<BoxCollider>().size = Vector3.One;
            var r = t.AddComponent<MeshRenderer>();
            // A material for each pad, so that painting one apart from the other would show up as
            // a colour difference.
            r.material = new Material(Color.white);
            t.AddComponent<Enemy>().meshRenderer = r;
            // The list starts as right, left; sorted by x it has to end as left, right.
            pg.listMeshRenEnemy.Add(r);
        }
    });

    [Fact]
    public void One_star_stands_at_the_top_of_each_jump_on_its_landing_platform()
    {
        // Gaps of 2.5, 0.45, 8, 0.21, 0.3, 0.54 and 2 s at the speed 10.
        using var h = new EditorHarness("1#3.5#3.95#11.95#12.16#12.46#13#15");
        // The expected heights below hold for this speed only, which turns the first gap of 2.5 s
        // into a distance of 25.
        Assert.Equal(10f, h.Mgr.GameSpeed);
        h.ClickWidget("BtnStars");

        float[] heights = { 12.5f, 3f, 35f, 1.5f, 2f, 3f, 3f };
        var m = h.Mgr;
        Assert.Equal(7, m.listStar.Count);
        for (int i = 1; i < 8; i++)
        {
            var star = m.listStar[i - 1];
            var platform = m.listPlatform[i].transform;
            Assert.Same(platform, star.transform.parent);
            Assert.Same(star.transform, platform.GetChild(1)); // after the trampoline
            // The first jump goes from z = 10 to z = 35, so its star hangs at 22.5.
            float mid = (m.listPlatform[i - 1].transform.position.Z + platform.position.Z) / 2f;
            Assert.Equal(0f, star.transform.position.X, 4);
            Assert.Equal(heights[i - 1], star.transform.position.Y, 4);
            Assert.Equal(mid, star.transform.position.Z, 3);
            // Turned towards the landing trampoline at its own height: level, facing along the track.
            var f = star.transform.forward;
            Assert.Equal(0f, f.Y, 4);
            Assert.Equal(1f, f.Z, 4);
        }
        Assert.Equal(1, m.listPlatform[0].transform.childCount); // platform 0 never gets a star
    }

    [Fact]
    public void A_star_lies_on_the_line_between_the_two_main_trampolines()
    {
        using var h = new EditorHarness("1#2");
        var m = h.Mgr;
        // The trampolines move, not the platforms, so a star placed by platform centres would
        // stand at x = 0 instead of 0.5.
        m.listPlatform[0].transform.GetChild(0).localPosition = new Vector3(-1f, 0f, 0f);
        m.listPlatform[1].transform.GetChild(0).localPosition = new Vector3(2f, 0f, 0f);
        m.GenerateAllStar();

        var star = Assert.Single(m.listStar).transform;
        Assert.Equal(new Vector3(0.5f, 3f, 15f), star.position);
        // Both points are taken at height 0, which keeps the direction level: (1.5, 0, 5)
        // normalized, about (0.29, 0, 0.96).
        var want = Vector3.Normalize(new Vector3(2f, 0f, 20f) - new Vector3(0.5f, 0f, 15f));
        Assert.True(Vector3.Distance(want, star.forward) < 1e-4f, $"forward {star.forward}");
    }

    [Fact]
    public void Sliding_platforms_and_the_platforms_after_them_get_no_star_and_a_second_press_replaces_the_set()
    {
        using var h = new EditorHarness(EditorHarness.Beats(8));
        var m = h.Mgr;
        h.Pg(2).isMovement = true;
        h.Pg(6).isMovement = true;
        h.ClickWidget("BtnStars");
        // A copy, because the second press changes the list while the first stars still have to be
        // examined.
        var first = m.listStar.ToArray();
        h.ClickWidget("BtnStars");

        Assert.All(first, s => Assert.False(s.IsAlive));
        var owners = m.listStar.Select(s => m.listPlatform.IndexOf(s.transform.parent!.gameObject)).ToArray();
        // Platform 0 has no jump before it; sliding 2 and 6 rule out themselves and 3 and 7, which
        // leaves 1, 4 and 5.
        Assert.Equal(new[] { 1, 4, 5 }, owners);
        for (int i = 0; i < 8; i++)
            Assert.Equal(owners.Contains(i) ? 2 : 1, m.listPlatform[i].transform.childCount);
    }

    [Fact]
    public void Clicking_a_trampoline_makes_it_the_main_one_and_the_stars_follow_it()
    {
        using var h = new EditorHarness(EditorHarness.Beats(6));
        var m = h.Mgr;
        m.PlatformTemplate = TwoPads();
        // The template is set first, so that the reload builds the platforms from it.
        m.ReloadMap();
        h.Host.RunFrames(1);

        // Created right to left, numbered left to right.
        var p3 = m.listPlatform[3].transform;
        Assert.Equal("left", p3.GetChild(0).gameObject.name);
        Assert.Equal(0, p3.GetChild(0).gameObject.GetComponent<Enemy>()!.indexOfPlatform);
        Assert.Equal(1, p3.GetChild(1).gameObject.GetComponent<Enemy>()!.indexOfPlatform);
        Assert.Equal(-1.2f, h.Pg(3).listMeshRenEnemy[0].transform.localPosition.X);

        h.Frame(0, 5);
        h.ClickPlatform(3, 0, tramp: 1);
        Assert.Equal(1, h.Pg(3).indexMain);
        Assert.Same(p3.GetChild(1), h.Pg(3).mainTransform);
        // A second click on the main trampoline must keep it chosen, not switch it off.
        h.ClickPlatform(3, 0, tramp: 1);
        Assert.Equal(1, h.Pg(3).indexMain);
        // The main trampoline is not painted apart.
        Assert.Equal(h.Pg(3).listMeshRenEnemy[0].material.color, h.Pg(3).listMeshRenEnemy[1].material.color);

        // Platform 2 is switched too, since the star on 3 lies midway between both mains;
        // otherwise it would stand at x = 0.
        h.ClickPlatform(2, 0, tramp: 1);
        m.GenerateAllStar();
        var starOn3 = m.listStar.Single(s => s.transform.parent == p3);
        Assert.Equal(1.2f, starOn3.transform.position.X, 4); // both mains at x = 1.2
        var starOn4 = m.listStar.Single(s => s.transform.parent == m.listPlatform[4].transform);
        Assert.Equal(0f, starOn4.transform.position.X, 4); // from 1.2 to -1.2, at the middle

        h.ClickPlatform(3, 0, tramp: 0);
        Assert.Equal(0, h.Pg(3).indexMain);
    }

    [Fact]
    public void Escape_takes_the_rig_home_pauses_and_removes_the_stars()
    {
        using var h = new EditorHarness(EditorHarness.Beats(6));
        h.Mgr.GenerateAllStar();
        h.ClickWidget("BtnStart");
        h.Host.RunFrames(30);
        Assert.True(h.Mgr.isStart);
        // Shows that the rig has left the start, without which the check for zero after Escape
        // would prove nothing.
        Assert.True(h.Rig.position.Z > 0f);

        h.Tap(Key.Escape);

        Assert.Equal(Vector3.Zero, h.Rig.position);
        Assert.False(h.Mgr.isStart);
        Assert.False(h.Game.playerCtrl!.isStart);
        Assert.Empty(h.Mgr.listStar);
        // Only the trampoline is left under each platform: the star objects are gone from the
        // scene, not just from the list.
        Assert.All(h.Mgr.listPlatform, p => Assert.Equal(1, p.transform.childCount));
    }
}
