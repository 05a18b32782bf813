namespace Springbeat.Game.Data;

/// <summary>The player's records of a song: only a better score or a better rank is stored.</summary>
public static class ScoreRecord
{
    /// <summary>Stores <paramref name="score"/> when it beats the song's best; returns the best before this run.</summary>
    public static int RecordBest(PrefsController prefs, int songId, int score)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int best = prefs.getHighScoreMusic(songId);
        if (best < score) prefs.setHighScoreMusic(songId, score);
        return best;
    }

    /// <summary>Stores <paramref name="stars"/> when they beat the song's rank.</summary>
    public static void RecordRank(PrefsController prefs, int songId, int stars)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.getRankMusic(songId) < stars) prefs.setRankMusic(songId, stars);
    }

    /// <summary>The result's line under the score: "NEW BEST!" when an earlier best was beaten, else the best.</summary>
    public static string BestLine(int previousBest, int score) =>
        previousBest < score && previousBest > 0
            ? "NEW BEST!"
            : "BEST " + Math.Max(previousBest, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
