using System.Collections;
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.UI;

/// <summary>
/// The result panel of a run: the song's name, the score and the line of the best, then the stars
/// counted one after another by the run's progress (more than nothing, past half, the whole song),
/// and the song's rank kept when the stars beat it. Part of the play overlay, on its panel.
/// </summary>
public sealed class RunResult
{
    private readonly UIGamePlayController _ui;

    internal RunResult(UIGamePlayController ui) => _ui = ui;

    /// <summary>Stars counted (0 to 3), once the count has finished; -1 before.</summary>
    public int Stars { get; private set; } = -1;

    /// <summary>The run's figures on the panel: the song, the score, the best before this run (or the new one).</summary>
    public void Show(Song song, int score, int previousBest)
    {
        if (_ui.txtNameSong != null) _ui.txtNameSong.text = song.s_Name;
        if (_ui.txtScore != null) _ui.txtScore.text = score.ToString(CultureInfo.InvariantCulture);
        if (_ui.txtBest != null) _ui.txtBest.text = ScoreRecord.BestLine(previousBest, score);
    }

    /// <summary>Counts the stars of a run that reached <paramref name="progress"/> (0 to 1).</summary>
    public void CountStars(float progress) => _ui.StartRoutine(Count(progress));

    private IEnumerator Count(float progress)
    {
        float step = GameContext.Of(_ui).Timings.ResultStarStep;
        int stars = 0;
        if (progress > 0f)
        {
            SetStar(0);
            stars = 1;
        }
        yield return Wait.Seconds(step);
        if (progress > 0.5f)
        {
            SetStar(1);
            stars = 2;
        }
        yield return Wait.Seconds(step);
        if (progress >= 1f)
        {
            SetStar(2);
            stars = 3;
        }
        var prefs = GameContext.Of(_ui).Prefs;
        ScoreRecord.RecordRank(prefs, prefs.MusicPlay, stars);
        Stars = stars;
    }

    private void SetStar(int index)
    {
        var holder = _ui.FrontStars;
        if (holder != null && index < holder.childCount) holder.GetChild(index).gameObject.SetActive(true);
    }
}
