using System.Collections;
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.UI;

/// <summary>
/// The result panel of a run: the song's name, the score and the line of the best, then the stars
/// earned by the run's progress (more than nothing, past half, the whole song). The rank is worked
/// out and kept the moment the result opens, so a player who leaves at once keeps it; the count
/// only shows the stars one after another. Part of the play overlay, on its panel.
/// </summary>
public sealed class RunResult
{
    private readonly UIGamePlayController _ui;

    internal RunResult(UIGamePlayController ui) => _ui = ui;

    /// <summary>Stars shown (0 to 3), once the count has finished; -1 before.</summary>
    public int Stars { get; private set; } = -1;

    /// <summary>Stars the run earned (0 to 3), known and kept as soon as the result opens; -1 before.</summary>
    public int Earned { get; private set; } = -1;

    /// <summary>The stars of a run that reached <paramref name="progress"/> (0 to 1): any progress, more than half, the whole song.</summary>
    public static int StarsFor(float progress) => progress >= 1f ? 3 : progress > 0.5f ? 2 : progress > 0f ? 1 : 0;

    /// <summary>The run's figures on the panel: the song, the score, the best before this run (or the new one).</summary>
    public void Show(Song song, int score, int previousBest)
    {
        if (_ui.txtNameSong != null) _ui.txtNameSong.text = song.s_Name;
        if (_ui.txtScore != null) _ui.txtScore.text = score.ToString(CultureInfo.InvariantCulture);
        if (_ui.txtBest != null) _ui.txtBest.text = ScoreRecord.BestLine(previousBest, score);
    }

    /// <summary>The run's stars: the song's rank is kept at once when they beat it, then the count shows them.</summary>
    public void Record(float progress)
    {
        var prefs = GameContext.Of(_ui).Prefs;
        Earned = StarsFor(progress);
        ScoreRecord.RecordRank(prefs, prefs.MusicPlay, Earned);
        _ui.StartRoutine(Count(Earned));
    }

    /// <summary>Shows every earned star at once (a picture of the result is taken).</summary>
    public void ShowEarnedNow()
    {
        for (int i = 0; i < Earned; i++) SetStar(i);
    }

    private IEnumerator Count(int earned)
    {
        float step = GameContext.Of(_ui).Timings.ResultStarStep;
        if (earned >= 1) SetStar(0);
        yield return Wait.Seconds(step);
        if (earned >= 2) SetStar(1);
        yield return Wait.Seconds(step);
        if (earned >= 3) SetStar(2);
        Stars = earned;
    }

    private void SetStar(int index)
    {
        var holder = _ui.FrontStars;
        if (holder != null && index < holder.childCount) holder.GetChild(index).gameObject.SetActive(true);
    }
}
