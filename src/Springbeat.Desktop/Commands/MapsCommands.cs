using System.CommandLine;
using Springbeat.Desktop.Hosting;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Scenes;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// <c>springbeat maps build [--seed S] [--song N]</c>: makes the shipped maps (every song's, or
/// one) by working the map editor headless, and writes them into the asset folder. One line per map.
/// </summary>
public sealed class MapsCommands : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        var song = SongOption("Build only this song's map (its number in the catalogue, from 0)");
        var build = new Command("build", $"Make the maps of the catalogue's songs with the editor, headless (seed {MapBuilder.DefaultSeed} unless --seed)");
        build.Add(song);
        build.SetAction(parse => Build(common.Read(parse), parse.GetValue(song)));

        var maps = new Command("maps", "The shipped maps of the songs");
        maps.Add(build);
        root.Add(maps);
    }

    /// <summary>A --song N option; a word that is not a number is the parser's own error, a negative one ours.</summary>
    internal static Option<int?> SongOption(string description)
    {
        var song = new Option<int?>("--song") { Description = description, HelpName = "N" };
        song.Validators.Add(r =>
        {
            int? v;
            try
            {
                v = r.GetValueOrDefault<int?>();
            }
            catch (InvalidOperationException)
            {
                return;
            }
            if (v is < 0) r.AddError("--song takes a song number from 0");
        });
        return song;
    }

    private static int Build(DesktopOptions options, int? song)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false; // the editor's own log lines go to the log file; the console gets one line a map
        try
        {
            using var startup = AppStartup.Begin(options);
            int count;
            try
            {
                // The player's imported songs have maps of their own, made when they were imported.
                count = startup.Context.Catalogue.ShippedCount;
            }
            catch (CatalogueException e)
            {
                throw new UsageException(e.Message);
            }
            if (song >= count) throw new UsageException($"there is no song {song}: the catalogue has songs 0 to {count - 1}");

            var builder = new MapBuilder(startup.Context, options.Seed ?? MapBuilder.DefaultSeed);
            if (song != null)
            {
                Console.WriteLine(builder.Build(song.Value));
                return 0;
            }
            for (int i = 0; i < count; i++) Console.WriteLine(builder.Build(i));
            return 0;
        }
        finally
        {
            Log.ToConsole = console;
        }
    }
}
