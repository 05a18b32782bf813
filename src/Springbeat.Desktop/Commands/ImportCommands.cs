/*
 * Turns audio files into songs, or prints the beat times found in one file, without opening a
 * window. For an import, the given paths are expanded to single items, and one SongImporter takes
 * them in turn through ImportOne, which turns refusals into results that are printed as lines.
 * Ctrl+C is routed to a cancellation token shared by the whole batch. The beats command needs no
 * importer or startup: it calls the static analysis and writes the times straight out.
 */
using System.CommandLine;
using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Engine;
using Springbeat.Game.Import;
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// <c>springbeat import FILE|FOLDER... [--difficulty easy|normal|hard] [--replace]</c>: the player's
/// own files become songs, headless, as a drop on the window does; one line per file.
/// <c>springbeat beats FILE</c>: the beat times the analysis finds, one a line.
/// </summary>
public sealed class ImportCommands : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        var paths = new Argument<string[]>("FILE|FOLDER") { Description = "Audio files, or folders of them", Arity = ArgumentArity.OneOrMore };
        var difficulty = new Option<string?>("--difficulty") { Description = "easy (every other beat), normal (every beat) or hard (beats and strong off-beats); default normal", HelpName = "easy|normal|hard" };
        difficulty.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !DifficultyNames.TryParse(v, out _)) r.AddError($"--difficulty takes easy, normal or hard, not \"{v}\"");
        });
        var replace = new Option<bool>("--replace") { Description = "A song already imported is imported again (at --difficulty) in its own place" };
        var import = new Command("import", "Make audio files into songs: decode, find the beats, lay out a map and check it can be won; one line per file");
        import.Add(paths);
        import.Add(difficulty);
        import.Add(replace);
        import.SetAction(parse =>
        {
            // The result of TryParse can be ignored: the validator has refused unknown names, and
            // a missing option is read as "normal".
            DifficultyNames.TryParse(parse.GetValue(difficulty) ?? "normal", out var level);
            return Import(common.Read(parse), parse.GetValue(paths)!, level, parse.GetValue(replace));
        });
        root.Add(import);

        var file = new Argument<string>("FILE") { Description = "An audio file" };
        var beats = new Command("beats", "Print the beat times (seconds) the analysis finds in an audio file, one a line");
        beats.Add(file);
        beats.SetAction(parse => Beats(parse.GetValue(file)!));
        root.Add(beats);
    }

    private static int Import(DesktopOptions options, string[] given, Difficulty difficulty, bool replace)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false; // the headless editor's and runs' lines go to the log file; the console gets one line a file
        using var cancel = new CancellationTokenSource();
        // Setting e.Cancel keeps Ctrl+C from ending the process at once, so the import can stop
        // through the token and the finally block still runs.
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += stop;
        try
        {
            using var startup = AppStartup.Begin(options);
            // One importer serves the whole batch, with the same seed for its files; --seed
            // replaces the map builder's default.
            var importer = new SongImporter(startup.Context) { Seed = options.Seed ?? Game.Editor.MapBuilder.DefaultSeed };
            int failures = 0;
            foreach (var item in ImportPaths.Expand(given))
            {
                // An item that already carries a problem from the expansion becomes a failed
                // result without reaching the importer, so it still gets its line and counts
                // towards exit code 1.
                var result = item.Problem != null
                    ? new ImportResult(item.Path, null, item.Problem)
                    : ImportOne(importer, item.Path, difficulty, replace, cancel.Token);
                Console.WriteLine(result.ToLine());
                if (!result.Ok) failures++;
                // Tested after the line is printed, so the file in hand is still reported; the
                // files after it are not started.
                if (cancel.IsCancellationRequested) break;
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            // The handler is removed before the token source is disposed at the end of the method,
            // so a later Ctrl+C cannot call Cancel on a disposed source.
            Console.CancelKeyPress -= stop;
            Log.ToConsole = console;
        }
    }

    private static ImportResult ImportOne(SongImporter importer, string path, Difficulty difficulty, bool replace, CancellationToken cancel)
    {
        try
        {
            // The first try never asks for a replacement, even with --replace. A duplicate shows
            // itself only by the refusal, whose DuplicateOf gives the id for the second try; a
            // refusal without an id, or without --replace, goes to the plain handler below.
            return importer.Import(path, difficulty, null, cancel);
        }
        catch (ImportRefusedException e) when (replace && e.DuplicateOf is long id)
        {
            try
            {
                return importer.Import(path, difficulty, null, cancel, replaceId: id);
            }
            catch (ImportRefusedException again)
            {
                return new ImportResult(path, null, again.Message);
            }
        }
        catch (ImportRefusedException e)
        {
            return new ImportResult(path, null, e.Message, DuplicateOf: e.DuplicateOf);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(path, null, "cancelled; nothing was stored");
        }
    }

    private static int Beats(string path)
    {
        BeatAnalysis analysis;
        try
        {
            analysis = SongImporter.AnalyseFile(Path.GetFullPath(path));
        }
        catch (ImportRefusedException e)
        {
            Console.Error.WriteLine($"springbeat: {path}: {e.Message}");
            return 1;
        }
        var lines = new System.Text.StringBuilder();
        // The invariant culture keeps the decimal point whatever the system's language, so 1.5 is
        // printed as "1.500".
        foreach (double t in analysis.BeatTimes) lines.Append(t.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        Console.Write(lines.ToString());
        // The summary goes to the error stream, so standard output holds nothing but beat times
        // and can be piped into another program.
        Console.Error.WriteLine(analysis.Describe() + " " + analysis.VerdictText);
        return 0;
    }
}
