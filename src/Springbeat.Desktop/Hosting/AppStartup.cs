using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// What every command that runs the game sets up first: the game's context (the asset and user
/// data folders, the random seed, the ad network's fill, the timings), the log file in the data
/// folder and the settings store. Disposing lets the last analytics lines reach their file, stops
/// the ad network and closes the store and the log.
/// </summary>
public sealed class AppStartup : IDisposable
{
    private readonly FileLogSink? _logFile;
    private readonly SettingsStore? _settings;

    private AppStartup(GameContext context, FileLogSink? logFile, SettingsStore? settings)
    {
        Context = context;
        _logFile = logFile;
        _settings = settings;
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
        FileLogSink logFile;
        try
        {
            dataDir = context.Folders.DataDir;
            logFile = new FileLogSink(Path.Combine(dataDir, "springbeat.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new UsageException($"the user data folder cannot be used: {e.Message}");
        }
        Log.AddSink(logFile);
        Log.Info($"Springbeat starting: data folder {dataDir}, seed {context.Seed}");

        SettingsStore settings;
        try
        {
            settings = SettingsStore.Open(Path.Combine(dataDir, "settings.db"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.RemoveSink(logFile);
            logFile.Dispose();
            throw new UsageException($"the settings store in {dataDir} cannot be opened: {e.Message}");
        }
        context.Settings = settings;
        return new AppStartup(context, logFile, settings);
    }

    /// <summary>Writes a line to the log file only (stack traces that the console should not show).</summary>
    public void WriteToLogFile(LogLevel level, string message) => _logFile?.Write(level, message);

    public void Dispose()
    {
        Context.Dispose();
        _settings?.Dispose();
        if (_logFile != null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }
}
