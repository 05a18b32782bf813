using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// What every command that runs the game sets up first: the asset and user data folders, the log
/// file in the data folder, the random seed and the settings store. Disposing closes the store and the log.
/// </summary>
public sealed class AppStartup : IDisposable
{
    private readonly FileLogSink? _logFile;
    private readonly SettingsStore? _settings;

    private AppStartup(FileLogSink? logFile, SettingsStore? settings, int seed)
    {
        _logFile = logFile;
        _settings = settings;
        Seed = seed;
    }

    public int Seed { get; }

    public static AppStartup Begin(DesktopOptions options)
    {
        if (options.AssetsDir != null && !Directory.Exists(options.AssetsDir))
            throw new UsageException($"the asset folder {options.AssetsDir} does not exist");
        if (options.FontFile != null && !File.Exists(options.FontFile))
            throw new UsageException($"the font file {options.FontFile} does not exist");
        AppPaths.Configure(options.AssetsDir, options.DataDir);

        string dataDir;
        FileLogSink logFile;
        try
        {
            dataDir = AppPaths.DataDir;
            logFile = new FileLogSink(Path.Combine(dataDir, "springbeat.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new UsageException($"the user data folder cannot be used: {e.Message}");
        }
        Log.AddSink(logFile);

        Springbeat.Game.Ads.AdNetwork.Fill = options.Ads;
        int seed = options.Seed ?? Environment.TickCount;
        GameRandom.Seed(seed);
        Log.Info($"Springbeat starting: data folder {dataDir}, seed {seed}");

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
        SettingsStore.Current = settings;
        return new AppStartup(logFile, settings, seed);
    }

    /// <summary>Writes a line to the log file only (stack traces that the console should not show).</summary>
    public void WriteToLogFile(LogLevel level, string message) => _logFile?.Write(level, message);

    public void Dispose()
    {
        _settings?.Dispose();
        if (_logFile != null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }
}
