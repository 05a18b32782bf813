using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Content;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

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
    private ReadWriteFileController? _files;
    private AnalyticsService? _analytics;
    private AdNetwork? _ads;
    private bool _ownsAds;
    private DataSong? _catalogue;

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
            return _prefs;
        }
    }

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

    /// <summary>The catalogue of the asset folder, read on first use; songs render (or come from the cache) the first time they play.</summary>
    public DataSong Catalogue
    {
        get
        {
            if (_catalogue != null) return _catalogue;
            string assets = Folders.AssetsDir;
            string cache = Path.Combine(Folders.DataDir, "cache");
            _catalogue = DataSong.Load(Path.Combine(assets, CatalogueFile), audio => SongLibrary.LoadClip(assets, audio, cache));
            return _catalogue;
        }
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

    /// <summary>Stops the ad network made here and lets the last analytics lines reach their file.</summary>
    public void Dispose()
    {
        _analytics?.Flush(TimeSpan.FromSeconds(2));
        if (_ownsAds) _ads?.Dispose();
        _ads = null;
        _ownsAds = false;
    }
}
