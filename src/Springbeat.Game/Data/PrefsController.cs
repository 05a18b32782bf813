using System.Globalization;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// The player's progress and choices in a settings store (a host's context holds one for its
/// store). Per-song keys are a prefix followed at once by the song number ("HigScore12"). Setters
/// store what they are given; comparing (only a better score) is the callers' business.
/// </summary>
public sealed class PrefsController
{
    public const string KeyDataVersion = "DATA_VER";
    public const string KeyFirstApp = "firtApp";
    public const string KeyMusicPlay = "musicplay";
    public const string KeyMapGame = "MapGame";
    public const string PrefixTypeSong = "typeSong";
    public const string PrefixHighScore = "HigScore";
    public const string PrefixRank = "rank";
    public const string PrefixLike = "Like";

    // Per-song keys are built once per song number, so the song list and the result screen read
    // the store without making strings. The caches only ever hold the same strings: safe to share.
    private static readonly KeyCache TypeKeys = new(PrefixTypeSong);
    private static readonly KeyCache HighScoreKeys = new(PrefixHighScore);
    private static readonly KeyCache RankKeys = new(PrefixRank);
    private static readonly KeyCache LikeKeys = new(PrefixLike);

    public PrefsController(SettingsStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The catalogue the song numbers stand in. A shipped song's keys carry its number; a
    /// song the player imported keeps its progress under its own lasting number (its
    /// <see cref="Song.id"/>), whatever its place in the list. Null: every number is its own key.</summary>
    public DataSong? Catalogue { get; set; }

    private int KeyNumber(int songNumber)
    {
        var songs = Catalogue?.songs;
        return songs != null && (uint)songNumber < (uint)songs.Length ? songs[songNumber].id : songNumber;
    }

    /// <summary>The store the progress is kept in.</summary>
    public SettingsStore Store { get; }

    /// <summary>True while the first start is pending (the stored value is below 1, or absent).</summary>
    public bool firstApp() => Store.GetInt(KeyFirstApp, 0) < 1;

    /// <summary>Stores 0 (first start pending) for true, 1 (done) for false.</summary>
    public void setFirstApp(bool isFirst) => Store.SetInt(KeyFirstApp, isFirst ? 0 : 1);

    /// <summary>Index of the chosen song, the one the play scene runs.</summary>
    public int MusicPlay
    {
        get => Store.GetInt(KeyMusicPlay, 0);
        set => Store.SetInt(KeyMusicPlay, value);
    }

    /// <summary>A spare integer.</summary>
    public int MapGame
    {
        get => Store.GetInt(KeyMapGame, 0);
        set => Store.SetInt(KeyMapGame, value);
    }

    /// <summary>Ad when the stored type is exactly "Ad"; Default for anything else, absent included.</summary>
    public TypeSong getTypeMusic(int songId) =>
        string.Equals(Store.GetString(TypeKeys.For(KeyNumber(songId)), ""), nameof(TypeSong.Ad), StringComparison.Ordinal)
            ? TypeSong.Ad
            : TypeSong.Default;

    /// <summary>Stores the enumerator's name.</summary>
    public void setTypeMusic(int songId, TypeSong typeSong) => Store.SetString(TypeKeys.For(KeyNumber(songId)), typeSong switch
    {
        TypeSong.Default => nameof(TypeSong.Default),
        TypeSong.Ad => nameof(TypeSong.Ad),
        TypeSong.Currency_Soft => nameof(TypeSong.Currency_Soft),
        TypeSong.Local => nameof(TypeSong.Local),
        _ => throw new ArgumentOutOfRangeException(nameof(typeSong), typeSong, "not a song type"),
    });

    /// <summary>The key of a song's best score ("HigScore12").</summary>
    public string HighScoreKey(int songId) => HighScoreKeys.For(KeyNumber(songId));

    /// <summary>The key of a song's star rank ("rank12").</summary>
    public string RankKey(int songId) => RankKeys.For(KeyNumber(songId));

    public int getHighScoreMusic(int songId) => Store.GetInt(HighScoreKeys.For(KeyNumber(songId)), 0);

    public void setHighScoreMusic(int songId, int score) => Store.SetInt(HighScoreKeys.For(KeyNumber(songId)), score);

    public int getRankMusic(int songId) => Store.GetInt(RankKeys.For(KeyNumber(songId)), 0);

    public void setRankMusic(int songId, int rank) => Store.SetInt(RankKeys.For(KeyNumber(songId)), rank);

    /// <summary>True when the stored like value is above 0.</summary>
    public bool getLikeMusic(int songId) => Store.GetInt(LikeKeys.For(KeyNumber(songId)), 0) > 0;

    public void setLikeMusic(int songId, int like) => Store.SetInt(LikeKeys.For(KeyNumber(songId)), like);

    /// <summary>Removes every per-song key of <paramref name="keyNumber"/> (a song the player removed).</summary>
    public void DeleteSongKeys(int keyNumber)
    {
        Store.DeleteKey(TypeKeys.For(keyNumber));
        Store.DeleteKey(HighScoreKeys.For(keyNumber));
        Store.DeleteKey(RankKeys.For(keyNumber));
        Store.DeleteKey(LikeKeys.For(keyNumber));
    }

    private sealed class KeyCache
    {
        private const int Cached = 256;
        private readonly string _prefix;
        private readonly string?[] _keys = new string?[Cached];
        // Imported songs' numbers are large and few: kept too, so the song list makes no strings.
        private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _large = new();

        public KeyCache(string prefix) => _prefix = prefix;

        public string For(int id)
        {
            if ((uint)id >= Cached)
                return _large.GetOrAdd(id, static (n, prefix) => prefix + n.ToString(CultureInfo.InvariantCulture), _prefix);
            return _keys[id] ??= _prefix + id.ToString(CultureInfo.InvariantCulture);
        }
    }
}
