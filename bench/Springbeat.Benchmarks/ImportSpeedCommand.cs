using System.Diagnostics;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Import;
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Benchmarks;

/// <summary>
/// `import-speed FILE [runs]`: from a drop to a song that plays, as the game does it, on a fresh
/// user data folder each run: the import (decode, beats, layout, the autoplay check, stored) on its
/// worker, then the sound the play scene waits for (the song's WAV image: the import's copy of
/// the decoded sound, or the file decoded again where there is none). Prints
/// the first run (with the JIT) and the median of the others, and the peak resident set over the
/// idle process during each part (the kernel's high-water mark, reset before). Goals for a
/// four-minute MP3: under 3 s from drop to playable, under 150 MB above idle.
/// </summary>
internal static class ImportSpeedCommand
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: import-speed FILE [runs]");
            return 2;
        }
        string file = Path.GetFullPath(args[0]);
        int runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4;
        Springbeat.Engine.Log.ToConsole = false;
        var results = new List<(double Import, double Sound, long ImportPeak, long SoundPeak)>();
        for (int run = 0; run < runs; run++)
        {
            string root = Path.Combine(Path.GetTempPath(), "springbeat-import-speed-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var settings = SettingsStore.Open(Path.Combine(root, "settings.db"));
                using var game = new GameContext(new AppFolders(BenchmarkAssets.Folder, Path.Combine(root, "data")), 7) { Settings = settings };
                _ = game.Imported.Store;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long idle = Kilobytes("VmRSS");
                ResetPeak();
                var clock = Stopwatch.StartNew();
                var job = new ImportJob(game, [file], Difficulty.Normal);
                job.Start();
                string stages = WatchStages(job, clock);
                double import = clock.Elapsed.TotalMilliseconds;
                long importPeak = Kilobytes("VmHWM") - idle;
                var result = job.Results[0];
                if (!result.Ok)
                {
                    Console.Error.WriteLine("the import was refused: " + result.Reason);
                    return 1;
                }

                var song = result.Song!;
                ResetPeak();
                clock.Restart();
                // What the play scene waits for: the song's clip writes its WAV image (as the sound backend has it made).
                var clip = Springbeat.Game.Import.Library.ImportedSongLibrary.EntryOf(song, game.Folders.DataDir).audio!;
                using (var image = new MemoryStream((int)(song.Seconds * song.SampleRate * song.Channels * 2) + 4096))
                    clip.ImageWriter!(image, CancellationToken.None);
                double sound = clock.Elapsed.TotalMilliseconds;
                long soundPeak = Kilobytes("VmHWM") - idle;
                results.Add((import, sound, importPeak, soundPeak));
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"run {run + 1}: {result.ToLine()}"));
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"run {run + 1}: stages {stages}"));
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"run {run + 1}: import {import:0} ms, sound ready {sound:0} ms, drop to playable {import + sound:0} ms; peak over idle: import {importPeak / 1024.0:0.0} MB, sound {soundPeak / 1024.0:0.0} MB (idle {idle / 1024.0:0.0} MB)"));
            }
            finally
            {
                try { Directory.Delete(root, true); }
                catch (IOException) { }
            }
        }
        if (results.Count > 1)
        {
            var warm = results.Skip(1).ToList();
            double Median(Func<(double Import, double Sound, long ImportPeak, long SoundPeak), double> f)
            {
                var v = warm.Select(f).Order().ToList();
                return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
            }
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"median of runs 2-{results.Count}: import {Median(r => r.Import):0} ms, sound ready {Median(r => r.Sound):0} ms, drop to playable {Median(r => r.Import + r.Sound):0} ms; peak over idle {results.Max(r => Math.Max(r.ImportPeak, r.SoundPeak)) / 1024.0:0.0} MB (all runs)"));
        }
        return 0;
    }

    /// <summary>Waits for the job, noting when each stage began (looked at every millisecond, from
    /// this thread: the import's own thread is not slowed), as "stage ms" for each stage seen.</summary>
    private static string WatchStages(ImportJob job, Stopwatch clock)
    {
        var seen = new List<(ImportStage Stage, double At)>();
        var deadline = TimeSpan.FromMinutes(5);
        while (!job.IsDone && clock.Elapsed < deadline)
        {
            var stage = job.Progress.Stage;
            if (seen.Count == 0 || seen[^1].Stage != stage) seen.Add((stage, clock.Elapsed.TotalMilliseconds));
            Thread.Sleep(1);
        }
        job.Wait(deadline);
        double end = clock.Elapsed.TotalMilliseconds;
        var parts = new List<string>();
        for (int i = 0; i < seen.Count; i++)
        {
            if (seen[i].Stage == ImportStage.Done) continue;
            double until = i + 1 < seen.Count ? seen[i + 1].At : end;
            parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seen[i].Stage} {until - seen[i].At:0}"));
        }
        return string.Join(", ", parts);
    }

    private static long Kilobytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }

    private static void ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The peak then covers the whole process; the figure says more, not less.
        }
    }
}
