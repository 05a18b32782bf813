using System.Globalization;
using System.Text;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.UI;

/// <summary>
/// The result's share button on a desktop: a picture of the result card in the screenshots folder
/// of the user data folder, a one-line result on the clipboard, and a message saying where the
/// picture is. Part of the play overlay.
/// </summary>
public sealed class ResultShare
{
    public const string Folder = "screenshots";

    private readonly UIGamePlayController _ui;
    private int _shared;

    internal ResultShare(UIGamePlayController ui) => _ui = ui;

    /// <summary>The line put on the clipboard for a run of <paramref name="song"/>.</summary>
    public static string ResultLine(string song, int score, int stars, float progress)
    {
        var line = new StringBuilder();
        line.Append("I scored ").Append(score.ToString(CultureInfo.InvariantCulture)).Append(" on \"").Append(song).Append("\" in Springbeat: ");
        for (int i = 0; i < 3; i++) line.Append(i < stars ? '★' : '☆');
        int percent = Analytics.GameEventManager.RoundWhole(Math.Clamp(progress, 0f, 1f) * 100.0);
        line.Append(' ').Append(percent.ToString(CultureInfo.InvariantCulture)).Append("% of the song");
        return line.ToString();
    }

    /// <summary>The picture's file: the moment of the share, so shares of other runs and days never overwrite each other.</summary>
    public static string FileName(DateTime localTime, int count) =>
        string.Create(CultureInfo.InvariantCulture, $"result-{localTime:yyyyMMdd-HHmmss}-{count}.png");

    public void Share()
    {
        var game = GameContext.Of(_ui);
        var song = CurrentSong(game);
        if (song == null) return;
        int stars = Math.Max(0, _ui.Result.Earned);
        // The picture shows every star the run earned, even if the count is still under way.
        _ui.Result.ShowEarnedNow();
        string line = ResultLine(song.s_Name, _ui.score, stars, _ui.fillPercent);
        var support = game.Share;
        if (support == null)
        {
            _ui.toast?.Show("Sharing works in the game's window");
            return;
        }
        bool copied = support.SetClipboardText(line);
        string name = FileName(DateTime.Now, ++_shared);
        string path;
        try
        {
            path = Path.Combine(game.Folders.DataDir, Folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _ui.toast?.Show("The picture could not be saved: " + e.Message);
            return;
        }
        var card = _ui.resultCard != null ? RectTransform.Of(_ui.resultCard).canvasRect : UiSystem.ScreenRect;
        support.SavePicture(card, path, error =>
        {
            if (error != null)
            {
                Log.Warning(error);
                _ui.toast?.Show("The picture could not be saved" + (copied ? " (the result is on the clipboard)" : ""));
                return;
            }
            Log.Info("Result picture saved: " + path);
            _ui.toast?.Show("Picture saved: " + Folder + "/" + name + (copied ? "\nResult copied to the clipboard" : ""));
        });
    }

    private static Song? CurrentSong(GameContext game)
    {
        var songs = Play.GameManager.InstanceOrNull?.dataSong?.songs; // optional: the overlay stands in a run's scene
        int index = game.Prefs.MusicPlay;
        return songs != null && index >= 0 && index < songs.Length ? songs[index] : null;
    }
}
