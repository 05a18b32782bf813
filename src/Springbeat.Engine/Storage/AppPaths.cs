namespace Springbeat.Engine.Storage;

/// <summary>
/// The two folders the game uses: the asset folder (shipped, read-only data) and the user data
/// folder (settings, log, per-user files). The host sets them from the command line; otherwise
/// they are found the usual way on first use.
/// </summary>
public static class AppPaths
{
    private static string? _assetsDir;
    private static string? _dataDir;
    private static bool _dataDirReady;

    /// <summary>
    /// The asset folder: the one set by the host (--assets), else "assets" next to the executable
    /// (a published build), else "assets" of the source tree above the program's folder.
    /// </summary>
    public static string AssetsDir
    {
        get => _assetsDir ??= FindAssetsDir(AppContext.BaseDirectory);
        set => _assetsDir = Path.GetFullPath(value);
    }

    /// <summary>
    /// The user data folder: the one set by the host (--data-dir), else $XDG_DATA_HOME/springbeat,
    /// else ~/.local/share/springbeat. Created when missing.
    /// </summary>
    public static string DataDir
    {
        get
        {
            _dataDir ??= ResolveDataDir(null, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            if (!_dataDirReady)
            {
                Directory.CreateDirectory(_dataDir);
                _dataDirReady = true;
            }
            return _dataDir;
        }
        set
        {
            _dataDir = Path.GetFullPath(value);
            _dataDirReady = false;
        }
    }

    /// <summary>Sets either folder (null keeps the usual choice for that one).</summary>
    public static void Configure(string? assetsDir, string? dataDir)
    {
        _assetsDir = assetsDir == null ? null : Path.GetFullPath(assetsDir);
        _dataDir = dataDir == null ? null : Path.GetFullPath(dataDir);
        _dataDirReady = false;
    }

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
