/*
 * Opens the map editor window on one catalogue song. AddTo declares the options and their checks;
 * its action merges --out into the common options and hands WindowSession.Run a prepare callback,
 * which checks the song number, fills in the editor's start settings and names the scene to show.
 * TryRange serves both stages: the --select validator uses it to refuse bad text, and the callback
 * calls it again to get the numbers.
 */
using System.CommandLine;
using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Scenes;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// <c>springbeat editor --song N</c>: the map editor for one song in a window. <c>--select A-B</c>
/// and <c>--show-help</c> open it with platforms selected and the help showing; with
/// <c>--frames F --out FILE.png</c> the last frame is saved (for reviews).
/// </summary>
public sealed class EditorCommand : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        var song = MapsCommands.SongOption("The song's number in the catalogue (from 0; default 0)");
        var select = new Option<string?>("--select") { Description = "Select platforms A to B (or one platform A) once the song is open", HelpName = "A-B" };
        // A bad range is refused while the command line is parsed, so no window opens for it.
        select.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !TryRange(v, out _)) r.AddError($"--select takes a platform number A or a range A-B with A <= B, not \"{v}\"");
        });
        var help = new Option<bool>("--show-help") { Description = "Open with the help overlay showing" };
        var fresh = new Option<bool>("--fresh") { Description = "Lay the song out afresh from its beats (layout and stars) instead of opening its saved map" };
        var shot = new Option<string?>("--out") { Description = "With --frames: save the last frame as this PNG", HelpName = "FILE.png" };
        shot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--out takes a file name ending in .png, not \"{v}\"");
        });

        var cmd = new Command("editor", "The map editor for one song, in a window (saving writes into the asset folder)");
        cmd.Add(song);
        cmd.Add(select);
        cmd.Add(help);
        cmd.Add(fresh);
        cmd.Add(shot);
        cmd.SetAction(parse =>
        {
            var options = common.Read(parse);
            var outFile = parse.GetValue(shot);
            if (outFile != null)
            {
                // The rule joins two options, and Frames is known only once the common options are
                // read, so it is checked here and not in the validator of --out.
                if (options.Frames <= 0) throw new UsageException("--out needs --frames N (the frame to save)");
                options = options with { ScreenshotPath = outFile };
            }
            int index = parse.GetValue(song) ?? 0;
            var range = parse.GetValue(select);
            return WindowSession.Run(options, refusedInput: () => GameGenerateManager.InstanceOrNull?.OpenError, prepare: game =>
            {
                int count;
                try
                {
                    count = game.Catalogue.songs.Length;
                }
                catch (CatalogueException e)
                {
                    throw new UsageException(e.Message);
                }
                // Check compares the number only with the catalogue's length; a negative one has
                // already been refused by the validator in MapsCommands.SongOption.
                SongChoice.Check(index, count);
                var editor = game.Editor;
                editor.SongIndex = index;
                editor.Difficulty = null;
                editor.Preselect = range != null && TryRange(range, out var r) ? r : null;
                editor.ShowHelpAtStart = parse.GetValue(help);
                editor.FreshLayoutAtStart = parse.GetValue(fresh);
                return GameScenes.Editor;
            });
        });
        root.Add(cmd);
    }

    /// <summary>
    /// Reads "A" or "A-B" as a first and last number: "5" gives (5, 5) and "3-7" gives (3, 7),
    /// while "7-3" and "1-2-3" return false and leave the range at its default.
    /// </summary>
    public static bool TryRange(string text, out (int First, int Last) range)
    {
        range = default;
        var parts = text.Trim().Split('-');
        if (parts.Length is < 1 or > 2) return false;
        // NumberStyles.None takes digits only, so "3 - 7" fails on its inner spaces; "-5" fails
        // because the split leaves an empty first part.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return false;
        int b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return false;
        if (b < a) return false;
        range = (a, b);
        return true;
    }
}
