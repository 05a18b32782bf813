/*
 * Runs songs either in a window, steered by the player or the autoplay driver, or headless with
 * one result line per run. The play command builds its options, then RunWindow gives
 * WindowSession.Run one callback that prepares the game and one that attaches the timing measures
 * and, if asked, the driver's input. The autoplay command goes through Autoplay, which starts the
 * game without a window and loops over the chosen songs with AutoplayRunner. Both move the data
 * folder to a ThrowAwayDataFolder before startup whenever the driver plays, because its runs
 * change stored settings.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Desktop.Timing;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// <c>springbeat play --song N</c>: the run in a window; <c>springbeat autoplay</c>: headless runs
/// by the autoplay driver, one result line each.
/// </summary>
public sealed class PlayCommands : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        var song = SongOption();
        var god = new Option<bool>("--god") { Description = "God mode: any trampoline of a platform is accepted, nothing scores" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autoplay driver steer, as a player would" };
        var play = new Command("play", "Play one song in the window, straight from the start panel");
        play.Add(song);
        play.Add(god);
        play.Add(autoplay);
        var playMiss = new Option<int?>("--miss-at") { Description = "With --autoplay: miss the platform of this index", HelpName = "K" };
        playMiss.Validators.Add(r => CommonOptions.NonNegative(r, "--miss-at"));
        play.Add(playMiss);
        var takeContinue = new Option<bool>("--continue") { Description = "With --autoplay: take the rewarded continue after a fall" };
        play.Add(takeContinue);
        var pauseAt = new Option<double?>("--pause-at") { Description = "With --autoplay: pause at this song time for two seconds, then resume", HelpName = "SECONDS" };
        pauseAt.Validators.Add(r =>
        {
            // Written as !(v >= 0) so that NaN is refused along with negative numbers: NaN is the
            // value the action passes on when no pause was asked for.
            if (r.GetValue(pauseAt) is { } v && !(v >= 0)) r.AddError("--pause-at takes a song time in seconds, 0 or more");
        });
        play.Add(pauseAt);
        var shot = new Option<string?>("--out") { Description = "With --frames: save the last frame as this PNG", HelpName = "FILE.png" };
        shot.Validators.Add(r => CommonOptions.PngFile(r, "--out"));
        play.Add(shot);
        play.SetAction(parse =>
        {
            bool godMode = parse.GetValue(god);
            int index = parse.GetValue(song) ?? 0;
            var options = common.Read(parse);
            var outFile = parse.GetValue(shot);
            if (outFile != null)
            {
                if (options.Frames <= 0) throw new UsageException("--out needs --frames N (the frame to save)");
                options = options with { ScreenshotPath = outFile };
            }
            bool drive = parse.GetValue(autoplay);
            // What the autoplay driver scores is not the player's: it plays on a throw-away copy of the data folder.
            using var temp = drive ? ThrowAwayDataFolder.Create(options.DataDir) : null;
            // This has to happen before RunWindow, which starts the session from these options.
            // The folder is removed when the action ends, after the window has closed; without
            // --autoplay temp is null and nothing is removed.
            if (temp != null) options = options with { DataDir = temp.Path };
            int code;
            RunTimingMeasure? measure = null;
            StartPanelWatch? startPanel = null;
            try
            {
                // Options left out become values that their validators refuse, -1 for the platform
                // index and NaN for the pause time, so they cannot be confused with something the
                // user typed.
                var script = new AutoplayScript(parse.GetValue(playMiss) ?? -1, parse.GetValue(takeContinue), parse.GetValue(pauseAt) ?? double.NaN);
                code = RunWindow(options, index, godMode, drive, script, host =>
                {
                    // Without --stats both variables stay null, and the reports after the run are
                    // skipped.
                    if (!options.Stats) return;
                    measure = RunTimingMeasure.Attach(host, SongSeconds(host, index), ExpectedFrameRate(options));
                    startPanel = StartPanelWatch.Attach(host);
                });
                if (startPanel != null) Console.WriteLine(startPanel.Summary());
                if (measure != null)
                    foreach (var line in measure.Report()) Console.WriteLine(line);
            }
            finally
            {
                // The measure is released even when the session throws; in that case its report is
                // not printed.
                measure?.Dispose();
            }
            return code;
        });
        root.Add(play);
        AddAutoplay(root, common);
    }

    private static int RunWindow(DesktopOptions options, int index, bool godMode, bool drive, AutoplayScript script, Action<DesktopHost> attach)
        => WindowSession.Run(options, game =>
        {
            // The song is checked before any setting is touched, so a wrong number ends in a usage
            // error and does not become the stored choice.
            CheckSong(game, index);
            // The stored data's version is checked first: on a new data folder it would wipe the choice.
            PlayerInfoManager.CheckDataVersion(game.Settings);
            game.Prefs.MusicPlay = index;
            game.Play.GodMode = godMode;
            // The driver's runs (and their timing figures) go on whatever the window's focus does.
            game.Play.PauseOnFocusLoss = !drive;
            return GameScenes.Play;
        }, host =>
        {
            // The measures are attached for player and driver alike; the lines after the next one
            // are for driven runs only.
            attach(host);
            if (!drive) return;
            // The driver is built around this scripted input, which then replaces the host's own
            // input, so the game reads the driver's moves in place of the player's.
            var scripted = new ScriptedInput();
            _ = new AutoplayDriver(scripted)
            {
                MissAt = script.MissAt,
                TakeContinue = script.TakeContinue,
                PauseAt = script.PauseAt,
                StartDelayFrames = 90,
            };
            host.Input = scripted;
        }, () => GameManager.InstanceOrNull?.LoadError);

    private static void AddAutoplay(RootCommand root, CommonOptions common)
    {
        var song2 = SongOption();
        var all = new Option<bool>("--all") { Description = "Play every song of the catalogue" };
        var missAt = new Option<int?>("--miss-at") { Description = "Miss the platform of this index on purpose", HelpName = "K" };
        missAt.Validators.Add(r => CommonOptions.NonNegative(r, "--miss-at"));
        var cont = new Option<bool>("--continue") { Description = "Take the rewarded continue after the first fall" };
        var auto = new Command("autoplay", "Play songs headless with the autoplay driver and print one line per run");
        auto.Add(song2);
        auto.Add(all);
        auto.Add(missAt);
        auto.Add(cont);
        auto.Validators.Add(r =>
        {
            // The song option is nullable, so "--all --song 0" is refused as well: 0 is a given
            // number, and only a missing option is null.
            if (r.GetValue(all) && r.GetValue(song2) != null) r.AddError("autoplay takes --song N or --all, not both");
        });
        auto.SetAction(parse =>
        {
            return Autoplay(common.Read(parse), parse.GetValue(song2), parse.GetValue(all), parse.GetValue(missAt) ?? -1, parse.GetValue(cont));
        });
        root.Add(auto);
    }

    /// <summary>The song's length for sizing the timing measure (a guess when the catalogue cannot say; the song is checked later).</summary>
    private static double SongSeconds(DesktopHost host, int index)
    {
        try
        {
            var songs = ((GameContext)host.Context).Catalogue.songs;
            // The length falls back to 150 seconds when the index lies past the end or the song
            // has no clip with a length. The bounds test is needed because this value only sizes
            // the measure and must not fail ahead of the proper song check.
            return index < songs.Length && songs[index].audio is { Length: > 0 } clip ? clip.Length : 150;
        }
        catch (CatalogueException)
        {
            return 150;
        }
    }

    /// <summary>Frames a second to expect: the cap, or a generous guess for an uncapped window.</summary>
    private static int ExpectedFrameRate(DesktopOptions options) => options.Fps is int fps ? (fps > 0 ? fps : 240) : DesktopOptions.DefaultFps;

    /// <summary>
    /// Nullable, so that callers can tell a missing --song from song 0: autoplay needs the
    /// difference to refuse --all with --song, and both commands then fall back to 0.
    /// </summary>
    private static Option<int?> SongOption()
    {
        var song = new Option<int?>("--song") { Description = "The song's number in the catalogue (from 0)", HelpName = "N" };
        song.Validators.Add(r => CommonOptions.NonNegative(r, "--song"));
        return song;
    }

    private static void CheckSong(GameContext game, int index)
    {
        SongChoice.Check(index, LoadCatalogue(game).songs.Length);
    }

    private static int Autoplay(DesktopOptions options, int? song, bool all, int missAt, bool takeContinue)
    {
        // Headless runs must not touch the player's progress: they play on a throw-away copy of the data folder.
        using var temp = ThrowAwayDataFolder.Create(options.DataDir);
        // The folder is swapped before AppStartup.Begin opens it. The startup object belongs to
        // the try block, so it is disposed before the temporary folder is deleted.
        options = options with { DataDir = temp.Path };
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            using var startup = AppStartup.Begin(options);
            var game = startup.Context;
            var catalogue = LoadCatalogue(game);
            var songs = new List<int>();
            if (all)
            {
                // With nothing to loop over, --all would finish quietly with exit code 0; the call
                // with a count of 0 raises the same "catalogue is empty" error as a single song
                // does.
                if (catalogue.songs.Length == 0) SongChoice.Check(0, 0);
                for (int i = 0; i < catalogue.songs.Length; i++) songs.Add(i);
            }
            else
            {
                int s = song ?? 0;
                SongChoice.Check(s, catalogue.songs.Length);
                songs.Add(s);
            }
            // Kept apart because they lead to different exit codes, and a refusal outranks a
            // failure: one refused map and three failed runs still give the usage error code.
            int failures = 0, refused = 0;
            long frames = 0;
            double simMs = 0;
            foreach (int s in songs)
            {
                // Settings are cleared before each run, so what one song stores does not carry
                // over to the next. This is acceptable only on the throw-away folder: on the
                // player's own it would erase their progress.
                game.Settings.DeleteAll();
                // The clearing removed the data version too, so the current one is written back
                // before the run starts.
                game.Settings.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
                game.Prefs.setFirstApp(false);
                var result = AutoplayRunner.Run(game, s, startup.Seed, missAt, takeContinue);
                Console.WriteLine(result.ToLine());
                frames += result.Frames;
                simMs += result.SimMs;
                // A run with an error has already printed its result line; the reason goes to the
                // error stream and the loop carries on with the next song.
                if (result.Error != null)
                {
                    Console.Error.WriteLine($"springbeat: song {s}: {result.Error}");
                    if (result.InputRefused) refused++;
                    else failures++;
                }
            }
            // The totals appear only for more than one song. The rate is frames per simulated-work
            // second, so 1200 frames in 2000 ms print as 600, and a total of 0 ms prints 0 without
            // dividing.
            if (songs.Count > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"all songs={songs.Count} frames={frames} sim_ms={simMs:0.0} frames_per_s={(simMs > 0 ? frames / (simMs / 1000.0) : 0):0} since_start_ms={SinceProcessStart():0}"));
            // A map that cannot be played is bad input, as everywhere: 2; a run that went wrong: 1.
            return refused > 0 ? CommandLineApp.UsageError : failures == 0 ? 0 : 1;
        }
        finally
        {
            // Console logging returns to its earlier setting, not simply to on, even when a run
            // throws.
            Log.ToConsole = console;
        }
    }

    /// <summary>Milliseconds since the process started (the runtime's own start included).</summary>
    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// Reading the catalogue can throw, and that error is turned into a UsageException here so both
    /// commands report it as bad input.
    /// </summary>
    private static DataSong LoadCatalogue(GameContext game)
    {
        try
        {
            return game.Catalogue;
        }
        catch (CatalogueException e)
        {
            throw new UsageException(e.Message);
        }
    }
}
