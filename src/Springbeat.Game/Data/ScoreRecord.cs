namespace Springbeat.Game.Data;

/// <summary>
/// The player's records of a song: only a better score or a better rank is stored, compared with
/// what the store's file holds at that moment (not with what was read at the start), so a worse
/// result never overwrites a better one written meanwhile.
/// </summary>
public static class ScoreRecord
{
    /// <summary>Stores <paramref name="score"/> when it beats the song's best; returns the best before this run.</summary>
    public static int RecordBest(PrefsController prefs, int songId, int score)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.Store.SetIntIfGreater(prefs.HighScoreKey(songId), score);
    }

    /// <summary>Stores <paramref name="stars"/> when they beat the song's rank.</summary>
    public static void RecordRank(PrefsController prefs, int songId, int stars)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.Store.SetIntIfGreater(prefs.RankKey(songId), stars);
    }

    /// <summary>The result's line under the score: "NEW BEST!" when an earlier best was beaten, else the best.</summary>
    public static string BestLine(int previousBest, int score) =>
        previousBest < score && previousBest > 0
            ? "NEW BEST!"
            : "BEST " + Math.Max(previousBest, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
