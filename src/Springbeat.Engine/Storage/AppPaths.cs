namespace Springbeat.Engine.Storage;

/// <summary>How the game's folders are found (pure rules; <see cref="AppFolders"/> holds one host's folders).</summary>
public static class AppPaths
{
    /// <summary>The user data folder for the given choices (no folder is created).</summary>
    public static string ResolveDataDir(string? explicitDir, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(explicitDir))
            return Path.GetFullPath(explicitDir);
        // A relative XDG_DATA_HOME is invalid by the desktop conventions and is ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, "springbeat");
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No home folder is known and no data folder was given: pass --data-dir DIR.");
        return Path.Combine(home, ".local", "share", "springbeat");
    }

    /// <summary>
    /// "assets" next to the program, else "assets" beside the solution file of the source tree found
    /// by walking up from <paramref name="baseDir"/>.
    /// </summary>
    public static string FindAssetsDir(string baseDir)
    {
        string start = Path.GetFullPath(baseDir);
        string beside = Path.Combine(start, "assets");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Springbeat.sln")))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            $"No asset folder found next to {start} or in a source tree above it: pass --assets DIR.");
    }
}
