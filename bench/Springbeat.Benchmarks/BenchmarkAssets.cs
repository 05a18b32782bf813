/*
 * Walks up from the running binaries' folder to the nearest parent holding assets/catalogue.json.
 */
namespace Springbeat.Benchmarks;

/// <summary>The repository's asset folder, found upwards from the benchmark's binaries.</summary>
internal static class BenchmarkAssets
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search therefore reaches the caller
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "catalogue.json"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("No assets/catalogue.json above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "assets");
    }
}
