using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// What every command that runs the game sets up first: the game's context (the asset and user
/// data folders, the random seed, the ad network's fill, the timings), the log file in the data
/// folder, the data folder's lock and the settings store (which never fails the start: a store that
/// cannot be saved says why and the game plays on). Disposing lets the last analytics lines reach their file, stops
/// the ad network and closes the store and the log.
/// </summary>
public sealed class AppStartup : IDisposable
{
    private readonly FileLogSink? _logFile;
    private readonly SettingsStore? _settings;
    private readonly DataFolderLock? _folderLock;

    private AppStartup(GameContext context, FileLogSink? logFile, SettingsStore? settings, DataFolderLock? folderLock)
    {
        Context = context;
        _logFile = logFile;
        _settings = settings;
        _folderLock = folderLock;
    }

    /// <summary>The context the command's hosts are made with.</summary>
    public GameContext Context { get; }

    public int Seed => Context.Seed;

    public static AppStartup Begin(DesktopOptions options)
    {
        if (options.AssetsDir != null && !Directory.Exists(options.AssetsDir))
            throw new UsageException($"the asset folder {options.AssetsDir} does not exist");
        if (options.FontFile != null && !File.Exists(options.FontFile))
            throw new UsageException($"the font file {options.FontFile} does not exist");
        var context = new GameContext(new AppFolders(options.AssetsDir, options.DataDir), options.Seed ?? Environment.TickCount)
        {
            AdFill = options.Ads,
            Timings = options.TimerScale is float scale ? GameTimings.Standard.Scaled(scale) : GameTimings.Standard,
        };

        string dataDir;
        try
        {
            dataDir = context.Folders.DataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new UsageException($"the user data folder cannot be used: {e.Message}");
        }
        // A folder the game cannot write to still plays: the log then goes to the console only.
        FileLogSink? logFile = null;
        try
        {
            logFile = new FileLogSink(Path.Combine(dataDir, "springbeat.log"));
            Log.AddSink(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file in {dataDir} cannot be written ({e.Message}); the log goes to the console only.");
        }
        Log.Info($"Springbeat starting: data folder {dataDir}, seed {context.Seed}");

        // One game per data folder: a second one reads the progress and writes none of it.
        var folderLock = DataFolderLock.TryTake(dataDir, out bool heldElsewhere);
        string settingsFile = Path.Combine(dataDir, "settings.db");
        var settings = heldElsewhere
            ? SettingsStore.Open(settingsFile, SettingsAccess.ReadOnly,
                $"Progress cannot be saved: another Springbeat is running on the data folder {dataDir}")
            : SettingsStore.Open(settingsFile);
        context.Settings = settings;
        return new AppStartup(context, logFile, settings, folderLock);
    }

    /// <summary>Writes a line to the log file only (stack traces that the console should not show).</summary>
    public void WriteToLogFile(LogLevel level, string message) => _logFile?.Write(level, message);

    public void Dispose()
    {
        Context.Dispose();
        _settings?.Dispose();
        _folderLock?.Dispose();
        if (_logFile != null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }
}
