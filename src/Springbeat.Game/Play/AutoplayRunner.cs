using System.Diagnostics;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Play;

/// <summary>
/// Plays one song headless with the autoplay driver, from the start panel to the result screen,
/// on the settings store of the context it is given (the command gives it a throw-away one).
/// </summary>
public static class AutoplayRunner
{
    public static AutoplayResult Run(GameContext game, int song, int seed, int missAt = -1, bool takeContinue = false, int maxFrames = 60 * 60 * 10)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Prefs.MusicPlay = song;
        // Ads on a manual clock the overlay steps with the frames, so every run takes the same frames.
        using var network = new AdNetwork(AdClock.CreateManual())
        {
            Fill = game.AdFill,
            InterstitialCloseDelaySeconds = game.Timings.InterstitialCloseDelay,
            RewardedVideoSeconds = game.Timings.RewardedVideoSeconds,
        };
        game.Ads = network;
        game.FeaturedSongTitles = null;
        var input = new ScriptedInput();
        var driver = new AutoplayDriver(input) { MissAt = missAt, TakeContinue = takeContinue };
        var host = new HeadlessHost(game, input);
        host.World.Random.Seed(seed);
        GameScenes.Register(host.World.Scenes);
        var watch = Stopwatch.StartNew();
        host.World.Scenes.LoadImmediate(GameScenes.Play);
        host.RunFrames(1);
        var gm = GameManager.Instance;
        string name = gm.SongData?.s_Name ?? ("song " + song);
        if (gm.LoadError != null)
            return new AutoplayResult(song, name, false, 0, 0, 0, 0, 0f, 0, 1, watch.Elapsed.TotalMilliseconds, gm.LoadError) { InputRefused = true };
        int perfect = 0, good = 0;
        gm.playerCtrl!.LandingJudged += isPerfect =>
        {
            if (isPerfect) perfect++;
            else good++;
        };
        var ui = UIGamePlayController.Instance;
        int startFrame = host.World.Time.frameCount;
        host.RunUntil(() => ui.ShowingResult && ui.ResultStars >= 0, maxFrames);
        double ms = watch.Elapsed.TotalMilliseconds;
        int frames = host.World.Time.frameCount - startFrame + 1;
        bool win = ui.fillPercent >= 1f;
        return new AutoplayResult(song, name, win, gm.Score, perfect, good, gm.StarsCollected, ui.fillPercent, gm.CountPlatform, frames, ms,
            ui.ShowingResult ? null : "the run did not reach the result screen");
    }
}
