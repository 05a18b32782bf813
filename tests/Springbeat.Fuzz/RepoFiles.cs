namespace Springbeat.Fuzz;

/// <summary>The source tree's files the targets start from: the shipped assets and the test fixtures.</summary>
public sealed class RepoFiles
{
    private RepoFiles(string root) => Root = root;

    public string Root { get; }

    public string Assets => Path.Combine(Root, "assets");

    /// <summary>The decoders' committed fixtures.</summary>
    public string DecoderFixtures => Path.Combine(Root, "tests", "Springbeat.Game.Tests", "Import", "Decoding", "Fixtures");

    /// <summary>Finds the tree upwards from the program's folder (or from <paramref name="start"/>).</summary>
    public static RepoFiles Find(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Springbeat.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return new RepoFiles(dir.FullName);
        throw new DirectoryNotFoundException("No source tree (Springbeat.sln and assets) above " + (start ?? AppContext.BaseDirectory));
    }
}
