/*
 * Prints a catalogue song's beat string or renders the song to a WAV file, without starting the
 * game or a window. Both subcommands follow one path: their action finds the asset folder through
 * AppFolders, leaves the work to SongTool and prints what it returns. The actions run inside
 * Guard, which turns the errors expected from a bad song number or damaged files into a
 * UsageException; other exceptions pass through unchanged.
 */
using System.CommandLine;
using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Engine.Storage;
using Springbeat.Game.Content;

namespace Springbeat.Desktop.Commands;

/// <summary><c>springbeat songs beats --song N</c> and <c>springbeat songs render --song N --out FILE.wav</c>.</summary>
public sealed class SongsCommands : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        var songs = new Command("songs", "The songs of the catalogue: their beat strings and their sound");

        var beatSong = SongOption();
        var beats = new Command("beats", "Print a song's beat string (the landing times its recipe gives)");
        beats.Add(beatSong);
        beats.SetAction(parse => Guard(() =>
        {
            // Reading the options and finding the folder happen inside Guard, so a missing
            // directory reported here also becomes a usage error.
            var folders = new AppFolders(common.Read(parse).AssetsDir);
            Console.WriteLine(SongTool.Beats(folders.AssetsDir, parse.GetValue(beatSong)));
            return 0;
        }));
        songs.Add(beats);

        var renderSong = SongOption();
        var output = new Option<string>("--out") { Description = "The WAV file to write", HelpName = "FILE.wav", Required = true };
        // Checked during parsing, so a wrong ending is refused before the song is rendered.
        output.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--out takes a file name ending in .wav, not \"{v}\"");
        });
        var render = new Command("render", "Render a song to a 16-bit stereo WAV file");
        render.Add(renderSong);
        render.Add(output);
        render.SetAction(parse => Guard(() =>
        {
            var folders = new AppFolders(common.Read(parse).AssetsDir);
            var report = SongTool.RenderWav(folders.AssetsDir, parse.GetValue(renderSong), parse.GetValue(output)!);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wrote {report.Path}: \"{report.Name}\" {report.Seconds:0.0} s, peak {report.PeakDbfs:0.00} dBFS, loudness {report.LoudnessLufs:0.0} LUFS"));
            return 0;
        }));
        songs.Add(render);
        root.Add(songs);
    }

    /// <summary>
    /// Makes a new option on each call, so the two subcommands each own one and read their number
    /// from it. It is required, hence a plain int with no fallback to song 0.
    /// </summary>
    private static Option<int> SongOption()
    {
        var song = new Option<int>("--song") { Description = "The song's number in the catalogue (from 0)", HelpName = "N", Required = true };
        // Only negative numbers are caught here; the upper end depends on the catalogue, which has
        // not been read while parsing.
        song.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--song takes a song number from 0"); });
        return song;
    }

    /// <summary>A wrong song number or a damaged recipe is the user's input: one clear line, exit 2.</summary>
    private static int Guard(Func<int> body)
    {
        try
        {
            return body();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FileNotFoundException or InvalidDataException or DirectoryNotFoundException)
        {
            // One line: an argument error's message carries the parameter and value on more lines.
            string message = e.Message.Split('\n')[0];
            // Cuts off the parameter name that .NET adds to argument errors: "no song 9 (Parameter
            // 'index')" becomes "no song 9". A message without that suffix, or with nothing in
            // front of it, is kept whole, so the user is not shown an empty line.
            int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
            throw new UsageException(cut > 0 ? message[..cut] : message);
        }
    }
}
