using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Audio;
using Springbeat.Game.Content;
using Springbeat.Game.Data;
using Springbeat.Game.Import.Library;
using Springbeat.Game.Scenes;
using Springbeat.Game.Settings;

namespace Springbeat.Game.Core;

/// <summary>
/// Everything one run of the game owns besides its world: the host's folders, stored settings and
/// seed (<see cref="HostContext"/>), and the game's own parts and options: the player's progress,
/// the map files, the song catalogue, our ad network, the analytics service, the scenes' options
/// and the game's timings. The host makes it and hands it to its world; scenes and parts reach it
/// through their world (<see cref="Of(Component)"/>), so two hosts in one process never meet.
/// </summary>
public sealed class GameContext : HostContext, IDisposable
{
    public const string CatalogueFile = "catalogue.json";

    private PrefsController? _prefs;
    private SettingsStore? _prefsStore;
    private PlayerSettings? _playerSettings;
    private SettingsStore? _playerSettingsStore;
    private ReadWriteFileController? _files;
    private AnalyticsService? _analytics;
    private AdNetwork? _ads;
    private bool _ownsAds;
    private DataSong? _catalogue;
    private ImportedSongLibrary? _imported;

    public GameContext(AppFolders? folders = null, int? seed = null) : base(folders, seed) { }

    /// <summary>The game context of the world running on this thread.</summary>
    public static GameContext Current => Of(World.Current);

    public static GameContext Of(World world) => world.Context as GameContext ?? throw new InvalidOperationException(
        "The running world has no game context: its host must be made with a GameContext.");

    /// <summary>The game context of the world <paramref name="part"/> lives in.</summary>
    public static GameContext Of(Component part) => Of(part.gameObject.World);

    public static GameContext Of(SceneContext scene) => Of(scene.World);

    /// <summary>The player's progress and choices, in <see cref="HostContext.Settings"/>.</summary>
    public PrefsController Prefs
    {
        get
        {
            var store = Settings;
            if (_prefs == null || !ReferenceEquals(_prefsStore, store))
            {
                _prefs = new PrefsController(store);
                _prefsStore = store;
            }
            _prefs.Catalogue = _catalogue;
            return _prefs;
        }
    }

    /// <summary>The player's settings (levels, window, offsets, comfort, steering), read once from <see cref="HostContext.Settings"/>.</summary>
    public PlayerSettings PlayerSettings
    {
        get
        {
            var store = Settings;
            if (_playerSettings == null || !ReferenceEquals(_playerSettingsStore, store))
            {
                _playerSettings = new PlayerSettings(store);
                _playerSettingsStore = store;
            }
            return _playerSettings;
        }
    }

    /// <summary>Every finished run, in the settings store.</summary>
    public RunHistory Runs => new(Settings);

    /// <summary>The game's own short sounds, made on first use.</summary>
    public EffectSounds EffectSounds => _effectSounds ??= new EffectSounds();

    private EffectSounds? _effectSounds;

    /// <summary>Reads the settings again at next use (the store was wiped under them).</summary>
    public void ForgetReadSettings() => _playerSettings = null;

    /// <summary>The scene the timing calibration goes back to (the song list, or the settings screen that opened it).</summary>
    public int CalibrationReturnScene { get; set; } = GameScenes.SongList;

    /// <summary>The map files of the asset and user data folders.</summary>
    public ReadWriteFileController Files => _files ??= new ReadWriteFileController(this);

    /// <summary>The analytics service writing into the user data folder.</summary>
    public AnalyticsService Analytics => _analytics ??= new AnalyticsService(Folders);

    /// <summary>Whether loads at our ad network succeed, never finish or fail (--ads), for the network made here.</summary>
    public AdFill AdFill { get; set; } = AdFill.Fill;

    /// <summary>Our ad network; made on first use with the real clock and this context's fill and timings, unless one was given.</summary>
    public AdNetwork Ads
    {
        get
        {
            if (_ads == null)
            {
                _ads = new AdNetwork(AdClock.CreateReal())
                {
                    Fill = AdFill,
                    InterstitialCloseDelaySeconds = Timings.InterstitialCloseDelay,
                    RewardedVideoSeconds = Timings.RewardedVideoSeconds,
                };
                _ownsAds = true;
            }
            return _ads;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_ownsAds) _ads?.Dispose();
            _ads = value;
            _ownsAds = false;
        }
    }

    /// <summary>The catalogue of the asset folder, read on first use, followed by the player's
    /// imported songs; songs render (or come from the cache) the first time they play. A catalogue
    /// of imported songs that cannot be opened leaves the shipped songs alone, and says so.</summary>
    public DataSong Catalogue
    {
        get
        {
            if (_catalogue != null) return _catalogue;
            string assets = Folders.AssetsDir;
            string cache = Path.Combine(Folders.DataDir, "cache");
            var catalogue = DataSong.Load(Path.Combine(assets, CatalogueFile), audio =>
            {
                var clip = SongLibrary.LoadClip(assets, audio, cache);
                _audioPaths[clip] = Path.Combine(assets, audio);
                return clip;
            });
            try
            {
                Imported.Refresh(catalogue);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                string file = Path.Combine(Folders.DataDir, Import.Library.ImportedSongStore.FileName);
                Engine.Log.Error($"The imported songs cannot be listed: {file}: {e.Message}");
            }
            _catalogue = catalogue;
            return _catalogue;
        }
    }

    /// <summary>The player's imported songs and their catalogue in the user data folder.</summary>
    public ImportedSongLibrary Imported => _imported ??= new ImportedSongLibrary(Folders.DataDir);

    /// <summary>The desktop's file chooser, where the host found one; null: the in-game browser only.</summary>
    public Import.ISystemFileChooser? FileChooser { get; set; }

    /// <summary>After an import or a removal, on the game's thread: the catalogue's imported songs as stored now.</summary>
    public void RefreshImportedSongs()
    {
        if (_catalogue != null) Imported.Refresh(_catalogue);
    }

    private readonly Dictionary<AudioClip, string> _audioPaths = new();
    private readonly Dictionary<Song, SongFacts> _facts = new();

    /// <summary>A song's length, tempo and level, worked out once (the tempo from its recipe when it has one).</summary>
    public SongFacts FactsOf(Song song)
    {
        if (_facts.TryGetValue(song, out var facts)) return facts;
        double? tempo = song.audio != null && _audioPaths.TryGetValue(song.audio, out var path) ? SongRecipeTempo.Read(path) : null;
        facts = SongFacts.Of(song, tempo);
        _facts[song] = facts;
        return facts;
    }

    /// <summary>Uses a catalogue given by the caller (tests, fixtures); null reads the asset folder's again on next use.</summary>
    public void UseCatalogue(DataSong? catalogue) => _catalogue = catalogue;

    /// <summary>Options of the play scene (god mode).</summary>
    public PlayOptions Play { get; } = new();

    /// <summary>What the editor scene opens with.</summary>
    public EditorOptions Editor { get; } = new();

    /// <summary>What the window can do for the share button (a picture, the clipboard); null where there is no window.</summary>
    public IShareSupport? Share { get; set; }

    /// <summary>How long the game's own waits last.</summary>
    public GameTimings Timings { get; set; } = GameTimings.Standard;

    /// <summary>The titles last handed to the ad network's cards (null: none yet).</summary>
    internal string[]? FeaturedSongTitles { get; set; }

    private readonly List<Task> _preparations = new();

    /// <summary>Makes a generated clip's sound on a worker (<see cref="SongLibrary.PrepareAsync"/>), kept
    /// track of so that the work a context started can be waited for.</summary>
    public Task Prepare(AudioClip clip)
    {
        var task = SongLibrary.PrepareAsync(clip);
        if (task.IsCompleted) return task;
        lock (_preparations)
        {
            _preparations.RemoveAll(t => t.IsCompleted);
            _preparations.Add(task);
        }
        return task;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the sounds still being made; true when none is left.</summary>
    public bool WaitForPreparations(TimeSpan timeout)
    {
        Task[] pending;
        lock (_preparations) pending = _preparations.ToArray();
        try
        {
            return Task.WaitAll(pending, timeout);
        }
        catch (AggregateException)
        {
            return true; // a sound that could not be made is done too; its user said so
        }
    }

    /// <summary>Stops the ad network made here and lets the last analytics lines reach their file.</summary>
    public void Dispose()
    {
        _analytics?.Flush(TimeSpan.FromSeconds(2));
        if (_ownsAds) _ads?.Dispose();
        _ads = null;
        _ownsAds = false;
        _imported?.Dispose();
        _imported = null;
    }
}
