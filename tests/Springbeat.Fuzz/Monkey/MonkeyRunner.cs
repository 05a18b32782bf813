using System.Diagnostics;
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;

namespace Springbeat.Fuzz.Monkey;

/// <summary>
/// Runs the whole game headless on the shipped assets, once per run from a scene drawn at random
/// (every scene, the editor and the calibration included), with the monkey at the controls for a
/// number of frames. A throw out of a frame, or a frame that takes longer than
/// <see cref="StallSeconds"/>, is a failure. Each run has its own data folder; the memory held
/// after each run is noted, so a leak shows as a climb.
/// </summary>
public static class MonkeyRunner
{
    public const double StallSeconds = 5;

    public static MonkeyReport Run(RepoFiles files, int runs, int seed, int framesPerRun = 60 * 60)
    {
        Log.ToConsole = false;
        PeakMemory.Reset();
        var failures = new List<string>();
        var scenes = new Dictionary<string, int>(StringComparer.Ordinal);
        var random = new Random(seed);
        long frames = 0, actions = 0, firstHeap = 0, lastHeap = 0, mostHeap = 0;
        double slowest = 0;
        var clock = Stopwatch.StartNew();
        string root = Path.Combine(Path.GetTempPath(), "springbeat-monkey-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The editor saves its maps into the asset folder: the monkey plays on a copy, never on the shipped maps.
            string assets = Path.Combine(root, "assets");
            CopyFolder(files.Assets, assets);
            for (int run = 0; run < runs && failures.Count < 10; run++)
            {
                int runSeed = random.Next();
                string data = Path.Combine(root, run.ToString(CultureInfo.InvariantCulture));
                var (done, acted, slow, scene, failure) = OneRun(assets, data, runSeed, framesPerRun);
                frames += done;
                actions += acted;
                slowest = Math.Max(slowest, slow);
                scenes[scene] = scenes.GetValueOrDefault(scene) + 1;
                if (failure != null) failures.Add($"run {run} (seed {runSeed}, from {scene}): {failure}");
                TryDelete(data);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                lastHeap = GC.GetTotalMemory(true);
                if (run == 0) firstHeap = lastHeap;
                mostHeap = Math.Max(mostHeap, lastHeap);
            }
        }
        finally
        {
            TryDelete(root);
        }
        return new MonkeyReport(runs, frames, actions, failures, scenes, slowest, PeakMemory.Bytes(), firstHeap, lastHeap, mostHeap, clock.Elapsed.TotalSeconds);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static (long Frames, long Actions, double SlowestMs, string Scene, string? Failure) OneRun(string assets, string data, int seed, int frames)
    {
        var random = new Random(seed);
        using var store = SettingsStore.Open(Path.Combine(data, "settings.db"));
        using var game = new GameContext(new AppFolders(assets, data), seed) { Settings = store };
        using var ads = new AdNetwork(AdClock.CreateManual()) { Fill = (AdFill)random.Next(3) };
        game.Ads = ads;
        game.Editor.SongIndex = random.Next(8);
        game.Timings = GameTimings.Standard.Scaled(random.Next(2) == 0 ? 1f : 0.1f);
        if (random.Next(2) == 0) game.Prefs.setFirstApp(false);
        var input = new ScriptedInput();
        var host = new HeadlessHost(game, input);
        var monkey = new MonkeyDriver(input, host.World, random.Next());
        GameScenes.Register(host.World.Scenes);
        int[] starts = [GameScenes.Loading, GameScenes.SongList, GameScenes.Play, GameScenes.Thankyou, GameScenes.Calibration, GameScenes.Editor];
        int start = starts[random.Next(starts.Length)];
        string name = start switch
        {
            GameScenes.Loading => "loading",
            GameScenes.SongList => "songs",
            GameScenes.Play => "play",
            GameScenes.Thankyou => "thankyou",
            GameScenes.Calibration => "calibration",
            _ => "editor",
        };
        long done = 0;
        double slowest = 0;
        try
        {
            host.World.Scenes.LoadImmediate(start);
            for (; done < frames && !host.QuitRequested; done++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(HeadlessHost.FrameSeconds);
                double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                slowest = Math.Max(slowest, ms);
                if (ms > StallSeconds * 1000)
                    return (done + 1, monkey.Actions, slowest, name, string.Create(CultureInfo.InvariantCulture, $"frame {done} took {ms:0} ms"));
            }
            return (done, monkey.Actions, slowest, name, null);
        }
        catch (Exception e)
        {
            return (done, monkey.Actions, slowest, name, $"frame {done}: {e.GetType().Name}: {e.Message.Replace('\n', ' ')} at {FirstFrame(e)}");
        }
        finally
        {
            // The songs its previews and runs started to make are finished before the heap is weighed.
            game.WaitForPreparations(TimeSpan.FromSeconds(30));
        }
    }

    private static string FirstFrame(Exception e)
    {
        var line = (e.StackTrace ?? "").Split('\n').FirstOrDefault(l => l.Contains("Springbeat", StringComparison.Ordinal)) ?? "";
        return line.Trim();
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }
}
