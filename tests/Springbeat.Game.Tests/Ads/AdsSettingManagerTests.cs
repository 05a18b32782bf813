/*
 * Exercises the ad pacing object on a headless host: one instance and its values survive scene
 * loads, its first timer counts real time, and that timer starts once per launch. Launch registers
 * a menu and a play scene that both add an AdsSettingManager, then loads the menu at once. The
 * tests ask for further scenes through SceneLoader and must run frames before looking at the
 * outcome. RunStart stands in the play scene as the one caller that starts the timer there.
 */
using Springbeat.Engine;
using Springbeat.Game.Ads;

namespace Springbeat.Game.Tests.Ads;

public sealed class AdsSettingManagerTests
{
    /// <summary>What the run controller does at each play-scene start once the first start is no longer pending.</summary>
    private sealed class RunStart : Behaviour
    {
        /// <summary>
        /// Static because each play scene makes a new RunStart, so the count has to outlive the
        /// objects. A test that reads it must set it to zero first.
        /// </summary>
        public static int TimersStarted;

        protected override void Start()
        {
            var ads = AdsSettingManager.Instance;
            if (ads != null && ads.IsAlive && ads.isFirstGameThisLaunch)
            {
                // Cleared before the routine starts, so the Start of a later play scene finds
                // false and begins no second timer.
                ads.isFirstGameThisLaunch = false;
                ads.StartRoutine(ads.TimerShowBeforeFirst());
                TimersStarted++;
            }
        }
    }

    /// <summary>A launch of the game: scene 0 a menu, scene 1 the play scene; both bring the pacing object.</summary>
    private static HeadlessHost Launch(Action<AdsSettingManager>? configure = null)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "menu", _ =>
        {
            var ads = new GameObject("AdsSetting").AddComponent<AdsSettingManager>();
            // Runs after AddComponent, so it overrides the component's defaults. The play scene's
            // copy is not configured.
            configure?.Invoke(ads);
        });
        host.World.Scenes.Register(1, "play", _ =>
        {
            new GameObject("AdsSetting").AddComponent<AdsSettingManager>();
            new GameObject("GameManager").AddComponent<RunStart>();
        });
        host.World.Scenes.LoadImmediate(0);
        return host;
    }

    [Fact]
    public void A_copy_arriving_with_a_scene_load_is_destroyed_and_the_first_keeps_its_state()
    {
        var host = Launch(a => a.DelayBeforeFirstFS = 1);
        var first = AdsSettingManager.Instance!;
        Assert.True(first.isFirstGameThisLaunch);
        Assert.Equal(30, first.DelayBetweenFS);
        first.TimerShowFSBeforeFirst();
        // 1.1 seconds takes the timer just past the delay of 1 second set above.
        host.RunSeconds(1.1);
        Assert.True(first.IsShowBeforeFirstFS);

        SceneLoader.Load(1);
        host.RunFrames(2);
        SceneLoader.Load(0);
        host.RunFrames(2);

        Assert.Same(first, AdsSettingManager.Instance);
        Assert.True(first.IsAlive);
        // Two more scenes have each brought a copy by now, so a count of one shows that both
        // copies are gone.
        Assert.Equal(1, host.World.Objects.Count(o => o.IsAlive && o.GetComponent<AdsSettingManager>() != null));
        Assert.False(first.isFirstGameThisLaunch);
        Assert.True(first.IsShowBeforeFirstFS);
        Assert.Equal(1, first.DelayBeforeFirstFS); // the scene's value, kept
        Assert.True(first.IsShowDelayBetweenFS);
        Assert.True(first.IsShowDelayBetweenRVAndFS);
        Assert.False(first.IsShowMaxGamesBetweenFS);
    }

    [Fact]
    public void The_first_timer_runs_on_real_time_with_the_game_paused_and_across_scene_loads()
    {
        var host = Launch();
        var ads = AdsSettingManager.Instance!;
        Time.timeScale = 0f;
        ads.TimerShowFSBeforeFirst();
        Assert.False(ads.isFirstGameThisLaunch);

        host.RunSeconds(10);
        SceneLoader.Load(1); // the player leaves the menu: the timer runs on
        // 10 + 19.9 = 29.9 seconds in all, just short of the 30 second delay; the 0.2 below
        // crosses it.
        host.RunSeconds(19.9);
        Assert.False(ads.IsShowBeforeFirstFS);
        host.RunSeconds(0.2);

        Assert.True(ads.IsShowBeforeFirstFS);
        Assert.Equal(0.0, host.World.Time.time); // no game time passed
    }

    [Fact]
    public void The_first_timer_starts_once_per_launch_at_the_first_play_scene_start()
    {
        RunStart.TimersStarted = 0;
        var host = Launch();
        for (int run = 0; run < 3; run++)
        {
            SceneLoader.Load(1);
            host.RunFrames(3);
        }
        Assert.Equal(1, RunStart.TimersStarted);
        Assert.False(AdsSettingManager.Instance!.isFirstGameThisLaunch);

        // The next launch makes a fresh object, and so starts the timer again, once.
        var next = Launch();
        Assert.True(AdsSettingManager.Instance!.isFirstGameThisLaunch);
        for (int run = 0; run < 3; run++)
        {
            SceneLoader.Load(1);
            next.RunFrames(3);
        }
        // The counter was not set back for the second launch, so one start from each launch makes
        // 2.
        Assert.Equal(2, RunStart.TimersStarted);
    }
}
