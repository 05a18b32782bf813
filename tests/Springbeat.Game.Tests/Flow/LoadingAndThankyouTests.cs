using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

public class LoadingAndThankyouTests
{
    [Theory]
    [InlineData(true, GameScenes.Play)]
    [InlineData(false, GameScenes.SongList)]
    public void The_loading_screen_goes_to_a_run_on_the_first_start_and_to_the_song_list_after_it(bool freshInstall, int expected)
    {
        using var h = new FlowHarness(freshInstall: freshInstall);
        h.Start(GameScenes.Loading);
        // No minimum display time: the next scene stands after the loading screen's first frame.
        Assert.Equal(expected, h.Scene);
    }

    /// <summary>What is drawn under <paramref name="root"/>: each graphic's kind, place, text, picture and colour, in draw order.</summary>
    private static List<string> Picture(World world, Transform root)
    {
        var items = new List<UiDrawItem>();
        world.Interface.CollectDrawList(items);
        return items.Where(i => i.Graphic.transform == root || i.Graphic.transform.IsChildOf(root))
            .Select(i => FormattableString.Invariant($"{i.Kind} {i.Rect.x:0.#},{i.Rect.y:0.#} {i.Rect.width:0.#}x{i.Rect.height:0.#} {i.Text?.text} {i.Image?.sprite?.Name} {i.Color}"))
            .ToList();
    }

    [Fact]
    public void The_song_list_and_the_run_wait_on_the_loading_screens_own_picture()
    {
        using var h = new FlowHarness();
        h.World.Scenes.LoadImmediate(GameScenes.Loading);
        var splash = Picture(h.World, GameObject.Find("LoadingCanvas")!.transform);
        Assert.Contains(splash, l => l.Contains("Loading…", StringComparison.Ordinal));

        // The run's scene, as it opens (its loading panel stands until the song's sound is ready).
        h.World.Scenes.LoadImmediate(GameScenes.Play);
        var run = h.PlayUi.panelLoading!;
        Assert.True(run.activeInHierarchy);
        Assert.Equal(splash, Picture(h.World, run.transform));

        // The song list's panel while the run's scene loads.
        h.World.Scenes.LoadImmediate(GameScenes.SongList);
        var list = h.SongList.panelLoading!;
        list.SetActive(true);
        Assert.Equal(splash, Picture(h.World, list.transform));
    }

    [Fact]
    public void The_services_live_across_loads_and_the_copies_that_come_with_later_scenes_go()
    {
        using var h = new FlowHarness();
        h.Start(GameScenes.Loading);
        h.RunSeconds(0.1);
        var ads = AdsController.Instance;
        var info = PlayerInfoManager.Instance;
        var pacing = AdsSettingManager.Instance;
        h.World.Scenes.LoadImmediate(GameScenes.Thankyou);
        h.RunSeconds(0.1);
        Assert.Same(ads, AdsController.Instance);
        Assert.Same(info, PlayerInfoManager.Instance);
        Assert.Same(pacing, AdsSettingManager.Instance);
        Assert.True(ads.IsAlive && info.IsAlive && pacing.IsAlive);
        int controllers = 0;
        foreach (var o in h.World.Objects)
            if (o.IsAlive && o.GetComponent<AdsController>() != null) controllers++;
        Assert.Equal(1, controllers);
    }

    [Theory]
    [InlineData(AdFill.Fill)]
    [InlineData(AdFill.None)]
    public void The_thank_you_screen_shows_no_interstitial_and_ends_the_program_3_s_later(AdFill fill)
    {
        using var h = new FlowHarness(fill: fill);
        h.Start(GameScenes.SongList);
        h.RunSeconds(1); // the ads have loaded (or not)
        h.Click(h.Widget(h.SongList, "BtnExit"));
        h.WaitForScene(GameScenes.Thankyou, 0.2);
        // Even with one loaded: the screen would close under it.
        Assert.False(h.AdShowing);
        h.RunSeconds(2.85);
        Assert.False(h.AdShowing);
        Assert.False(h.Quit);
        Assert.True(h.RunUntil(() => h.Quit, 0.2));
        Assert.Equal(GameScenes.Thankyou, h.Scene);
    }
}
