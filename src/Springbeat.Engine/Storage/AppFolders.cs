namespace Springbeat.Engine.Storage;

/// <summary>
/// The two folders one host uses: the asset folder (shipped, read-only data) and the user data
/// folder (settings, log, per-user files). Given by the command line, else found the usual way
/// (<see cref="AppPaths"/>) on first use.
/// </summary>
public sealed class AppFolders
{
    private string? _assetsDir;
    private string? _dataDir;
    private bool _dataDirReady;

    /// <param name="assetsDir">The asset folder (--assets); null finds it next to the program or in the source tree.</param>
    /// <param name="dataDir">The user data folder (--data-dir); null takes $XDG_DATA_HOME/springbeat or ~/.local/share/springbeat.</param>
    public AppFolders(string? assetsDir = null, string? dataDir = null)
    {
        _assetsDir = assetsDir == null ? null : Path.GetFullPath(assetsDir);
        _dataDir = dataDir == null ? null : Path.GetFullPath(dataDir);
    }

    /// <summary>The asset folder: the one given, else "assets" next to the executable, else "assets" of the source tree.</summary>
    public string AssetsDir => _assetsDir ??= AppPaths.FindAssetsDir(AppContext.BaseDirectory);

    /// <summary>The user data folder, created when missing.</summary>
    public string DataDir
    {
        get
        {
            _dataDir ??= AppPaths.ResolveDataDir(null, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            if (!_dataDirReady)
            {
                Directory.CreateDirectory(_dataDir);
                _dataDirReady = true;
            }
            return _dataDir;
        }
    }
}
