using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Springbeat.Benchmarks;

/// <summary>
/// <c>process-figures --program PATH [--runs N] [--no-render-scale] [--only FIGURE,...]</c>: the figures a player waits for, measured on the
/// program itself (the published one: `dotnet publish src/Springbeat.Desktop -c Release -r
/// linux-x64`), each the median of N runs in fresh processes: the whole autoplay pass (wall, and
/// frames a second per song); the whole game's first frame on a second start; the start panel of
/// `play --song 0` with the song cached and with an empty cache; the song list's slowest frame
/// (fresh data folder and cached); the exit of a window command (from the frame loop's end to the
/// process's end); the window frame at 1080 × 1920 at each render scale. The window figures need a
/// display (xvfb-run -s "-screen 0 1200x2000x24"); the exit figure means something only on a
/// sound server (PulseAudio with a null sink: see the notes on the sound device).
/// </summary>
internal static class ProcessFiguresCommand
{
    public static int Run(string[] args)
    {
        string? program = null;
        int runs = 5;
        bool fixedScale = false;
        // --only pass,first-frame,start-panel,song-list,exit,big-window: some of the figures.
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--program" && i + 1 < args.Length) program = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            // For a program from before the render scale: the big window at its one scale.
            else if (args[i] == "--no-render-scale") fixedScale = true;
            else if (args[i] == "--only" && i + 1 < args.Length) only = [.. args[++i].Split(',')];
        }
        if (program == null || !File.Exists(program))
        {
            Console.Error.WriteLine("process-figures --program PATH [--runs N]: PATH is the springbeat program to measure");
            return 2;
        }
        string root = Path.Combine(Path.GetTempPath(), "springbeat-figures-" + Guid.NewGuid().ToString("N"));
        try
        {
            bool Wanted(string figure) => only == null || only.Contains(figure);
            if (Wanted("pass")) Pass(program, runs);
            if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
            {
                Console.WriteLine("window figures: no display (run under xvfb-run)");
                return 0;
            }
            string warm = Path.Combine(root, "warm");
            // A first start goes straight into a run and makes the song's cache: later starts are "second starts".
            Start(program, warm, "play", "--song", "0", "--frames", "120");
            Start(program, warm, "--frames", "3");
            if (Wanted("first-frame")) FirstFrame(program, warm, runs);
            if (Wanted("start-panel")) StartPanel(program, warm, root, runs);
            if (Wanted("song-list")) SongList(program, warm, root, runs);
            if (Wanted("exit")) Exit(program, warm, runs);
            if (Wanted("big-window")) BigWindow(program, warm, runs, fixedScale);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Pass(string program, int runs)
    {
        var walls = new List<double>();
        string last = "";
        for (int i = 0; i < runs; i++)
        {
            var run = Start(program, null, "autoplay", "--all");
            walls.Add(run.WallMs);
            last = run.Output;
        }
        Console.WriteLine($"autoplay --all: wall median {Median(walls):0} ms (runs: {string.Join(", ", walls.Select(w => w.ToString("0", CultureInfo.InvariantCulture)))})");
        // Frames a second from each song's frames and simulated time (a program from before the
        // figure was printed has both), and over all songs from their sums.
        long allFrames = 0;
        double allMs = 0;
        foreach (var line in last.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith("song=", StringComparison.Ordinal)) continue;
            double frames = Number(line, "frames");
            double simMs = Number(line, "sim_ms");
            allFrames += (long)frames;
            allMs += simMs;
            Console.WriteLine($"  song {Field(line, "song")}: {frames:0} frames in {simMs:0.0} ms, {frames / (simMs / 1000.0):0} frames/s");
        }
        Console.WriteLine($"  all songs: {allFrames} frames in {allMs:0.0} ms, {allFrames / (allMs / 1000.0):0} frames/s");
    }

    private static void FirstFrame(string program, string data, int runs)
    {
        var ms = new List<double>();
        for (int i = 0; i < runs; i++) ms.Add(Number(Start(program, data, "--stats", "--frames", "3").Output, "first_frame_ms"));
        Console.WriteLine($"first frame, whole game, second start: median {Median(ms):0} ms ({Join(ms)})");
    }

    private static void StartPanel(string program, string warm, string root, int runs)
    {
        var cached = new List<double>();
        var cachedSound = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string o = Start(program, warm, "play", "--song", "0", "--stats", "--frames", "60").Output;
            cached.Add(Number(o, "start_panel_ms"));
            cachedSound.Add(Number(o, "sound_ready_ms"));
        }
        var fresh = new List<double>();
        var freshSound = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string dir = Path.Combine(root, "fresh-play-" + i);
            string o = Start(program, dir, "play", "--song", "0", "--stats", "--frames", "150").Output;
            fresh.Add(Number(o, "start_panel_ms"));
            freshSound.Add(Number(o, "sound_ready_ms"));
        }
        Console.WriteLine($"start panel, play --song 0, cached: median {Median(cached):0} ms ({Join(cached)}), sound ready {Median(cachedSound):0} ms");
        Console.WriteLine($"start panel, play --song 0, empty cache: median {Median(fresh):0} ms ({Join(fresh)}), sound ready {Median(freshSound):0} ms");
    }

    private static void SongList(string program, string warm, string root, int runs)
    {
        var cached = new List<double>();
        var fresh = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            cached.Add(Number(Start(program, warm, "--scene", "Songs", "--stats", "--frames", "300").Output, "max_ms"));
            fresh.Add(Number(Start(program, Path.Combine(root, "fresh-list-" + i), "--scene", "Songs", "--stats", "--frames", "300").Output, "max_ms"));
        }
        Console.WriteLine($"song list, slowest frame, cached: median of runs {Median(cached):0} ms ({Join(cached)})");
        Console.WriteLine($"song list, slowest frame, fresh data folder: median of runs {Median(fresh):0} ms ({Join(fresh)})");
    }

    private static void Exit(string program, string data, int runs)
    {
        var ms = new List<double>();
        for (int i = 0; i < runs; i++) ms.Add(Start(program, data, "--stats", "--frames", "60").ExitMs);
        Console.WriteLine($"exit of the game window (frame loop's end to process end): median {Median(ms):0} ms ({Join(ms)})");
    }

    private static void BigWindow(string program, string data, int runs, bool fixedScale)
    {
        foreach (string scale in fixedScale ? new[] { "" } : new[] { "auto", "100", "75", "50" })
        {
            var median = new List<double>();
            var p99 = new List<double>();
            string chosen = "";
            for (int i = 0; i < runs; i++)
            {
                string[] common = ["play", "--song", "0", "--autoplay", "--windowed", "1080x1920", "--fps", "0", "--stats", "--frames", "900"];
                string o = Start(program, data, scale == "" ? common : [.. common, "--render-scale", scale]).Output;
                median.Add(Number(o, "median_ms"));
                p99.Add(Number(o, "p99_ms"));
                chosen = Field(o, "render_scale");
            }
            Console.WriteLine($"window frame 1080x1920, render scale {scale} (last chose {chosen}): median {Median(median):0.00} ms ({Join(median, "0.00")}), p99 {Median(p99):0.00} ms ({Join(p99, "0.00")})");
        }
    }

    private sealed record ProgramRun(string Output, double WallMs, double ExitMs);

    /// <summary>Runs the program to its end; the exit time runs from the moment the frame figures line was read.</summary>
    private static ProgramRun Start(string program, string? dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataDir != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        double loopEnd = double.NaN;
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(loopEnd) && line.StartsWith("frames=", StringComparison.Ordinal)) loopEnd = watch.Elapsed.TotalMilliseconds;
            output.AppendLine(line);
        }
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) p.Kill(entireProcessTree: true);
        double end = watch.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        return new ProgramRun(output.ToString(), end, end - loopEnd);
    }

    private static string Field(string text, string name)
    {
        var m = Regex.Match(text, @"(?:^|\s)" + Regex.Escape(name) + @"=(\S+)", RegexOptions.Multiline);
        return m.Success ? m.Groups[1].Value : "?";
    }

    private static double Number(string text, string name) =>
        double.TryParse(Field(text, name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;

    private static double Median(List<double> values)
    {
        var s = values.Where(v => !double.IsNaN(v)).Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Join(List<double> values, string format = "0") =>
        string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
}
