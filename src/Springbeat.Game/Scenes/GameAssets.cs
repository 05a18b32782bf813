using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Content;
using Springbeat.Game.Data;

namespace Springbeat.Game.Scenes;

/// <summary>The shipped content every scene uses: the song catalogue (loaded once per program run).</summary>
public static class GameAssets
{
    private static DataSong? _catalogue;
    private static string? _catalogueDir;

    public const string CatalogueFile = "catalogue.json";

    /// <summary>The catalogue of the asset folder; songs render (or come from the cache) the first time they play.</summary>
    public static DataSong Catalogue
    {
        get
        {
            string assets = AppPaths.AssetsDir;
            if (_catalogue != null && _catalogueDir == assets) return _catalogue;
            string cache = Path.Combine(AppPaths.DataDir, "cache");
            _catalogue = DataSong.Load(Path.Combine(assets, CatalogueFile), audio => SongLibrary.LoadClip(assets, audio, cache));
            _catalogueDir = assets;
            return _catalogue;
        }
    }

    /// <summary>Uses a catalogue given by the caller (tests, fixtures) instead of the shipped one.</summary>
    public static void UseCatalogue(DataSong? catalogue)
    {
        _catalogue = catalogue;
        _catalogueDir = catalogue == null ? null : AppPaths.AssetsDir;
    }
}
