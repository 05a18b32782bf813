using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Ads;

/// <summary>
/// What our ad cards advertise: the player's songs still to discover (locked, or never played),
/// else a card for the game itself (an empty title). Worked out again at each scene and each
/// result, so the song just played drops out at once.
/// </summary>
public static class FeaturedSongs
{
    /// <summary>The title of the card that advertises no song in particular.</summary>
    public const string GenericTitle = "";

    /// <summary>Titles of the songs to advertise, in catalogue order; only the generic title when there are none.</summary>
    public static string[] Pick(DataSong catalogue, PrefsController prefs)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(prefs);
        var titles = new List<string>();
        for (int i = 0; i < catalogue.songs.Length; i++)
        {
            var song = catalogue.songs[i];
            bool locked = prefs.getTypeMusic(i) == TypeSong.Ad;
            bool played = prefs.getRankMusic(i) > 0 || prefs.getHighScoreMusic(song.id) > 0;
            if (locked || !played) titles.Add(song.s_Name);
        }
        return titles.Count > 0 ? titles.ToArray() : new[] { GenericTitle };
    }

    /// <summary>Hands the network the songs to advertise now (only when they changed, so its cards keep taking them in turn).</summary>
    public static void Update(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        string[] titles;
        try
        {
            titles = Pick(game.Catalogue, game.Prefs);
        }
        catch (Exception e) when (e is IOException or CatalogueException or UnauthorizedAccessException)
        {
            Log.Warning("The ad cards keep the songs they had: " + e.Message);
            return;
        }
        var last = game.FeaturedSongTitles;
        if (last != null && last.AsSpan().SequenceEqual(titles)) return;
        game.FeaturedSongTitles = titles;
        game.Ads.SetFeaturedSongs(titles);
    }
}
