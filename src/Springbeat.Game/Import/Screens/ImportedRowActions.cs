using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Import.Library;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// What an imported song's row shows beyond a shipped song's: under the title, the artist, the
/// length, the tempo and the difficulty (and a word when the beat is hard to follow), and a
/// button for the song's actions. A song whose file is gone says so in place of its stars and
/// cannot be played; its actions still offer to remove it.
/// </summary>
public sealed class ImportedRowActions : Behaviour
{
    public const string MissingText = "File missing: remove it, or put it back";
    public const string ChangedText = "The file has changed: re-import it";

    public ImportedSong? Row { get; private set; }

    public ImportedFileState FileState { get; private set; }

    /// <summary>The info line as shown ("Artist · 3:45 · 124 BPM · NORMAL").</summary>
    public string InfoText { get; private set; } = "";

    internal void Set(ImportedSongsView view, ItemSong item, ImportedSong row, ImportedFileState state)
    {
        Row = row;
        FileState = state;
        var card = item.btnBgSong != null ? item.btnBgSong.transform : transform;
        if (item.txtName != null)
        {
            var name = RectTransform.Of(item.txtName.gameObject);
            name.anchoredPosition = new Vector2(252, 16);
            name.sizeDelta = new Vector2(430, 70);
            item.txtName.fontSize = 38;
            // One line: a long title would run into the info under it.
            item.txtName.text = Short(row.Title, 22);
        }
        InfoText = InfoOf(row);
        // The list's own facts line stands where this one does; this one has the artist and the
        // level the song was imported at.
        item.txtFacts?.gameObject.SetActive(false);
        Label(card, "Info", InfoText, TopLeft, V(252, 86), V(500, 44), 26, Dim, TextAlignment.MiddleLeft);
        var more = Button(card, "BtnSongActions", "•••", TopLeft, V(716, 10), V(92, 50), new Color(1f, 1f, 1f, 0.1f), () => view.ShowActions(item, row, FileState), 26, Ink);
        more.gameObject.name = "BtnSongActions";
        if (state == ImportedFileState.Present) return;

        // The song cannot play as it is: its stars give way to what is wrong.
        item.groupStar?.SetActive(false);
        item.txtViewVideo?.SetActive(false);
        Label(card, "FileState", state == ImportedFileState.Missing ? MissingText : ChangedText, TopLeft, V(252, 136), V(330, 80), 26, Gold, TextAlignment.MiddleLeft, bold: true);
        if (item.btnPlayGame != null) item.btnPlayGame.interactable = false;
        if (item.btnPlayMusic != null) item.btnPlayMusic.interactable = false;
        if (item.btnBgSong != null) item.btnBgSong.interactable = false;
    }

    /// <summary>"Artist · 3:45 · 124 BPM · NORMAL", with "beat hard to follow" where the analysis said so.</summary>
    public static string InfoOf(ImportedSong row)
    {
        int seconds = (int)Math.Round(row.Seconds);
        string text = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00} · {row.Bpm:0} BPM · {DifficultyNames.Of(row.Difficulty).ToUpperInvariant()}");
        if (row.Artist != null) text = Short(row.Artist, 22) + " · " + text;
        if (row.VerdictText != Analysis.BeatAnalysis.SteadyText) text += " · beat hard to follow";
        return text;
    }

    private static string Short(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";
}
