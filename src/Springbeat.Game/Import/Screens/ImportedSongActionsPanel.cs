/*
 * Builds one song's action card a single time, hidden, and refills it whenever Open is called with
 * another row. Open stores the row and its list index, resets the removal question and sets
 * captions and buttons from the file's state. The button handlers work on that stored row: each
 * hides the card and passes the work to the ImportedSongsView given to Build, which imports, edits
 * or removes. Nothing here touches the catalogue or the disk.
 */
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Import.Library;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// One imported song's actions, over the song list: re-import at easy, normal or hard (the song
/// keeps its place and its progress), open its map in the editor, or remove it (asked twice).
/// A song whose file is gone can only be removed or edited.
/// </summary>
public sealed class ImportedSongActionsPanel : Behaviour
{
    private ImportedSongsView? _view;
    private Text? _title;
    private Text? _details;
    private Text? _deleteCaption;
    private static readonly Color OffCaption = new(1f, 1f, 1f, 0.3f);

    /// <summary>
    /// Indexed by the Difficulty value cast to int, so this order, the names array in Build and the
    /// enum have to agree.
    /// </summary>
    private readonly Button?[] _levels = new Button?[3];
    private ImportedSong? _row;
    /// <summary>
    /// The song's index in the list's catalogue, needed by Edit alone; re-import and removal go by
    /// the row itself.
    /// </summary>
    private int _songIndex;
    /// <summary>
    /// True between the first and second press of the remove button. Open clears it, so a question
    /// left unanswered for one song can't count as the first press for the next.
    /// </summary>
    private bool _confirming;

    public ImportedSong? Song => _row;

    internal static ImportedSongActionsPanel Build(Transform parent, ImportedSongsView view)
    {
        var root = Fill(parent, "SongActions");
        AddImage(root, Shade);
        var panel = root.AddComponent<ImportedSongActionsPanel>();
        panel._view = view;
        var card = Image(root.transform, "Card", Center, V(0, 0), V(920, 1040), Panel, 40f).gameObject.transform;
        panel._title = Label(card, "Title", "", TopCenter, V(0, 36), V(860, 80), 50, Ink, bold: true);
        panel._details = Label(card, "Details", "", TopCenter, V(0, 120), V(860, 200), 30, Dim, TextAlignment.TopCenter);
        Label(card, "LevelsCaption", "IMPORT AGAIN AT", TopCenter, V(0, 340), V(860, 50), 30, Dim, bold: true);
        string[] names = ["EASY", "NORMAL", "HARD"];
        for (int i = 0; i < 3; i++)
        {
            // A local per turn, because the lambda below captures the variable and not its value:
            // capturing i would hand 3 to all the buttons once the loop has ended.
            var level = (Difficulty)i;
            // Left edges come out at 60, 335 and 610; with a width of 250 the gaps are 25 and the
            // last button ends at 860, leaving the same 60 margin on the 920 wide card.
            panel._levels[i] = Button(card, "Btn" + names[i], names[i], TopLeft, V(60 + i * 275, 400), V(250, 110), new Color(1f, 1f, 1f, 0.12f), () => panel.Reimport(level), 38);
        }
        Button(card, "BtnEdit", "EDIT MAP", TopCenter, V(0, 560), V(520, 110), Accent2, panel.Edit, 40, new Color(0.02f, 0.1f, 0.15f));
        var delete = Button(card, "BtnRemove", "REMOVE SONG", TopCenter, V(0, 700), V(520, 110), new Color(0.75f, 0.2f, 0.3f), panel.Delete, 38);
        panel._deleteCaption = delete.GetComponentInChildren<Text>();
        Button(card, "BtnClose", "CLOSE", BottomCenter, V(0, -40), V(360, 100), new Color(1f, 1f, 1f, 0.12f), panel.Close, 38);
        root.SetActive(false);
        return panel;
    }

    public void Open(int songIndex, ImportedSong row, ImportedFileState state)
    {
        _row = row;
        _songIndex = songIndex;
        _confirming = false;
        if (_deleteCaption != null) _deleteCaption.text = "REMOVE SONG";
        // Titles of up to 30 characters stay whole; one of 31 becomes its first 29 plus the
        // ellipsis, so the line never exceeds 30.
        if (_title != null) _title.text = row.Title.Length > 30 ? row.Title[..29] + "…" : row.Title;
        string where = state switch
        {
            ImportedFileState.Missing => "The file is missing: " + ShortPath(row.Path),
            ImportedFileState.Changed => "The file has changed since it was imported: " + ShortPath(row.Path),
            _ => ShortPath(row.Path),
        };
        if (_details != null)
            _details.text = ImportedRowActions.InfoOf(row) + string.Create(CultureInfo.InvariantCulture, $" · {row.Hops} hops\n") + where;
        for (int i = 0; i < 3; i++)
        {
            var b = _levels[i];
            if (b == null) continue;
            // Importing again has to read the file, so a missing one turns the levels off; a
            // changed file can still be imported.
            b.interactable = state != ImportedFileState.Missing;
            // The tint alone barely shows on these pale buttons: the caption says they are off.
            var caption = b.GetComponentInChildren<Text>(includeInactive: true);
            if (caption != null) caption.color = b.interactable ? Ink : OffCaption;
            var image = b.gameObject.GetComponent<Image>();
            // Marks the difficulty the song was last imported at, even when the buttons are off.
            if (image != null) image.color = (int)row.Difficulty == i ? Accent : new Color(1f, 1f, 1f, 0.12f);
        }
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    private void Reimport(Difficulty difficulty)
    {
        if (_row == null) return;
        Close();
        _view?.Reimport(_row, difficulty);
    }

    private void Edit()
    {
        if (_row == null) return;
        Close();
        _view?.Edit(_songIndex, _row);
    }

    private void Delete()
    {
        // The first press only arms the button and changes its caption; the second one, with the
        // card still open, removes.
        if (_row == null) return;
        if (!_confirming)
        {
            _confirming = true;
            if (_deleteCaption != null) _deleteCaption.text = "REALLY REMOVE?";
            return;
        }
        var row = _row;
        Close();
        _view?.Remove(row);
    }

    private static string ShortPath(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The slash keeps /home/ann from matching /home/anna/a.mp3, and the length test leaves out
        // a home of "/" alone. For home /home/ann, /home/ann/Music/a.mp3 becomes ~/Music/a.mp3.
        if (home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal)) path = "~" + path[home.Length..];
        // Cuts from the front, since the end holds the file name: 61 characters become the
        // ellipsis and the last 59.
        return path.Length <= 60 ? path : "…" + path[^59..];
    }
}
