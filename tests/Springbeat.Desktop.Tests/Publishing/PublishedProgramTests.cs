using System.Diagnostics;
using System.Runtime.InteropServices;
using Springbeat.Desktop.Tests.Commands;

namespace Springbeat.Desktop.Tests.Publishing;

/// <summary>
/// The program as a player gets it: published once for this machine's platform into a folder of
/// its own (the publish is the slow part, about half a minute, so this is the only test that does
/// it: Category=Publish), then started from there with no .NET installation in sight.
/// </summary>
[Trait("Category", "Publish")]
public class PublishedProgramTests
{
    [SkippableFact]
    public void The_published_folder_runs_a_whole_song_headless_without_the_sdk()
    {
        Skip.IfNot(RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && RuntimeInformation.OSArchitecture == Architecture.X64,
            "the test publishes for linux-x64");
        using var dir = new TempFolder();
        string output = Path.Combine(dir.Path, "springbeat");
        var publish = Run("dotnet", dir.Path, null, "publish", Path.Combine(SourceRoot(), "src", "Springbeat.Desktop"),
            "-c", "Release", "-r", "linux-x64", "--artifacts-path", Path.Combine(dir.Path, "artifacts"), "-o", output);
        Assert.True(publish.ExitCode == 0, "publish failed:\n" + publish.Output + publish.Error);
        // Warnings are errors in this build; none of the trimmer's may even be reported.
        Assert.DoesNotContain(" warning IL", publish.Output, StringComparison.Ordinal);

        foreach (var file in new[] { "springbeat", "libraylib.so", "libe_sqlite3.so", "assets/catalogue.json", "build-settings.json",
                     "springbeat.desktop", "springbeat.svg", "install-desktop-entry.sh" })
            Assert.True(File.Exists(Path.Combine(output, file)), file + " is not in the published folder");
        Assert.Contains("Exec=springbeat", File.ReadAllText(Path.Combine(output, "springbeat.desktop")));

        // No SDK and no shared runtime to be found: the folder must carry its own.
        string empty = Directory.CreateDirectory(Path.Combine(dir.Path, "no-dotnet")).FullName;
        var env = new Dictionary<string, string?>
        {
            ["DOTNET_ROOT"] = empty,
            ["DOTNET_ROOT_X64"] = empty,
            ["PATH"] = empty,
            ["HOME"] = dir.Path,
            ["XDG_DATA_HOME"] = Path.Combine(dir.Path, "data"),
        };
        var run = Run(Path.Combine(output, "springbeat"), dir.Path, env, "autoplay", "--song", "0");
        Assert.True(run.ExitCode == 0, "the published program failed:\n" + run.Output + run.Error);
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("song=0 ", line);
        Assert.Contains(" result=win ", line);
        Assert.Contains(" progress=1.0000 ", line);
    }

    private static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Springbeat.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Springbeat.sln above " + AppContext.BaseDirectory);
    }

    private static ProgramRun Run(string program, string workingDir, IDictionary<string, string?>? env, params string[] args)
        => ProgramRun.Start(program, workingDir, args, env, (int)TimeSpan.FromMinutes(5).TotalMilliseconds);
}
