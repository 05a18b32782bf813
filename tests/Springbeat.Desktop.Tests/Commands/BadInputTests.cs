/*
 * Runs the real program against a private copy of the assets, damaged as each case asks, and
 * checks how it refuses. A case names the state of the assets, the arguments and a piece of the
 * expected message. The test copies the assets, applies the damage, starts the program and then
 * looks at its exit code and error lines.
 */
using Springbeat.Desktop.Tests.Screen;

namespace Springbeat.Desktop.Tests.Commands;

/// <summary>One rule for bad input, whatever the command: one plain line and exit code 2.</summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class BadInputTests
{
    private static readonly string Assets = FindAssets();

    /// <summary>
    /// The first value picks the damage by exact text in the test body. "sound assets" matches
    /// neither branch there, so the copy stays whole and the arguments alone are at fault. The last
    /// value need only be contained in the line, which lets the damaged map cases leave out what
    /// surrounds the file name.
    /// </summary>
    public static TheoryData<string, string[], string> BadInputs => new()
    {
        { "empty catalogue", ["play", "--song", "0", "--frames", "30"], "springbeat: the catalogue is empty: there is no song to open" },
        { "empty catalogue", ["autoplay", "--song", "0"], "springbeat: the catalogue is empty: there is no song to open" },
        { "empty catalogue", ["autoplay", "--all"], "springbeat: the catalogue is empty: there is no song to open" },
        { "empty catalogue", ["editor", "--song", "0", "--frames", "30"], "springbeat: the catalogue is empty: there is no song to open" },
        { "damaged map", ["play", "--song", "0", "--frames", "30"], "glass_harbour.ac cannot be read" },
        { "damaged map", ["autoplay", "--song", "0"], "glass_harbour.ac cannot be read" },
        { "damaged map", ["editor", "--song", "0", "--frames", "30"], "glass_harbour.ac cannot be read" },
        { "sound assets", ["play", "--song", "0", "--frames", "5", "--out", "frame.jpg"], "springbeat: --out takes a file name ending in .png, not \"frame.jpg\"" },
        { "sound assets", ["editor", "--song", "0", "--frames", "5", "--out", "frame.jpg"], "springbeat: --out takes a file name ending in .png, not \"frame.jpg\"" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gets_one_line_and_exit_code_2_from_every_command(string assets, string[] args, string line)
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "assets");
        // The damage below overwrites files, so it must land in a copy and not in the assets that
        // other tests read.
        CopyFolder(Assets, folder);
        if (assets == "empty catalogue") File.WriteAllText(Path.Combine(folder, "catalogue.json"), "{ \"Version\": \"1\", \"songs\": [] }");
        if (assets == "damaged map") File.WriteAllText(Path.Combine(folder, "Data", "Song", "glass_harbour.ac"), "not a map");

        var run = ProgramRun.Start(args.Concat(new[] { "--assets", folder, "--data-dir", Path.Combine(dir.Path, "data") }));

        Assert.True(run.ExitCode == 2, $"{string.Join(' ', args)} on {assets}: exit {run.ExitCode}\n{run.Error}");
        // Only lines with the program's own prefix are counted. There must be exactly one, so a
        // second message fails the case even when the first is right.
        var own = run.OwnErrorLines.Where(l => l.StartsWith("springbeat: ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(line, Assert.Single(own));
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. Paths are mapped by
    /// replacing the text of the source folder, so it must appear in them just as passed in.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds assets/catalogue.json. Above the
    /// root Parent is null, which ends the loop and throws.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "catalogue.json"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no assets above " + AppContext.BaseDirectory);
    }
}
