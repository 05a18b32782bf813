/*
 * Shows one folder at a time and gathers the paths to import, which go to ImportedSongsView once
 * the panel has closed. Navigate is the centre: Open, Back, Up, the typed path and folder rows
 * lead to it, and it clears the old rows and starts a worker reading the folder. Update then polls
 * for what the workers finished: the listing, from which rows are built and a second worker
 * started for file lengths, then those lengths, then the desktop chooser's answer. Workers never
 * touch the rows or labels; they hand back a task result or put lengths on a concurrent queue.
 */
using System.Collections.Concurrent;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Import.Analysis;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// The in-game music browser, from the song list's Add music: it opens at the player's music
/// folder and lists its folders and audio files (name, length, size); a path can be typed or
/// pasted into the field (Enter goes there, or imports a file); Back and Up move about; files are
/// chosen with a click, and Import takes them (or the whole folder when none is chosen) at the
/// difficulty shown. Where the desktop has a file chooser of its own, System… opens it. Folders
/// are read and lengths found on a worker: the list fills in as they come.
/// </summary>
public sealed class MusicBrowserPanel : Behaviour
{
    /// <summary>
    /// The distance from one row's top to the next; the rows are drawn 10 shorter, which makes the
    /// gap between them.
    /// </summary>
    public const float RowHeight = 112f;
    private const float ListTop = 360f;
    private const float ListHeight = 1250f;

    private ImportedSongsView? _view;
    private Text? _path;
    private Text? _status;
    private Text? _importCaption;
    private RectTransform? _content;
    private ScrollContent? _scroll;
    private GameObject? _system;
    private readonly Image?[] _levels = new Image?[3];
    /// <summary>
    /// Folders left behind, newest last. Navigate adds to it and Back takes from its end.
    /// </summary>
    private readonly List<string> _history = new();
    /// <summary>
    /// Full paths of the chosen files. Navigate empties it, so a choice never spans two folders.
    /// </summary>
    private readonly HashSet<string> _chosen = new(StringComparer.Ordinal);
    /// <summary>
    /// The length and size label of each file row now shown, by path. A path missing here tells
    /// TakeLengths that the row has gone.
    /// </summary>
    private readonly Dictionary<string, Text> _details = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image> _rowImages = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by the probing worker and emptied in Update; Seconds is null when no length was
    /// found.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, double? Seconds)> _lengths = new();
    /// <summary>
    /// Stops the length worker of the folder shown; replaced each time a listing is taken.
    /// </summary>
    private CancellationTokenSource? _probing;
    /// <summary>
    /// The folder being read, or null once its result is taken. A newer Navigate overwrites it, so
    /// a slow read of an earlier folder is simply never looked at.
    /// </summary>
    private Task<List<BrowserEntry>>? _listing;
    /// <summary>
    /// The desktop chooser's pending answer; while it is set, a second chooser can't be opened.
    /// </summary>
    private Task<IReadOnlyList<string>>? _choosing;
    private CancellationTokenSource? _choosingStop;
    /// <summary>
    /// The whole text of the path field, not the shortened form drawn. Navigate replaces it with
    /// the folder it goes to.
    /// </summary>
    private string _typed = "";
    private float _caretTime;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    public Difficulty Difficulty { get; private set; } = Difficulty.Normal;

    public IReadOnlyList<BrowserEntry> Entries { get; private set; } = [];

    public IReadOnlyCollection<string> Chosen => _chosen;

    public bool IsOpen => gameObject.activeSelf;

    public string StatusText => _status?.text ?? "";

    internal static MusicBrowserPanel Build(Transform parent, ImportedSongsView view)
    {
        var root = Fill(parent, "MusicBrowser");
        AddImage(root, new Color(0.05f, 0.055f, 0.13f, 1f));
        var panel = root.AddComponent<MusicBrowserPanel>();
        panel._view = view;
        var t = root.transform;
        Label(t, "Title", "ADD MUSIC", TopLeft, V(48, 36), V(600, 80), 54, Accent, TextAlignment.MiddleLeft, bold: true);
        Button(t, "BtnClose", "✕", TopRight, V(-40, 36), V(96, 96), new Color(1f, 1f, 1f, 0.1f), panel.Close, 44, Dim);

        var field = Image(t, "PathField", TopLeft, V(40, 140), V(1000, 92), new Color(0f, 0f, 0f, 0.45f), 18f);
        panel._path = Label(field.transform, "Path", "", TopLeft, V(24, 0), V(952, 92), 32, Ink, TextAlignment.MiddleLeft);

        Button(t, "BtnBack", "◂ BACK", TopLeft, V(40, 250), V(230, 84), new Color(1f, 1f, 1f, 0.12f), panel.Back, 32);
        Button(t, "BtnUp", "▲ UP", TopLeft, V(286, 250), V(200, 84), new Color(1f, 1f, 1f, 0.12f), panel.Up, 32);
        Button(t, "BtnHome", "♪ MUSIC", TopLeft, V(502, 250), V(240, 84), new Color(1f, 1f, 1f, 0.12f), panel.GoToMusicFolder, 32);
        panel._system = Button(t, "BtnSystem", "SYSTEM…", TopLeft, V(758, 250), V(282, 84), new Color(1f, 1f, 1f, 0.12f), panel.OpenSystemChooser, 32).gameObject;

        var list = Rect(t, "List", TopLeft, V(0, ListTop), V(1080, ListHeight));
        var scroll = list.AddComponent<ScrollContent>();
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.wheelStep = 2 * RowHeight;
        var content = Rect(list.transform, "Content", TopCenter, V(0, 0), V(1000, ListHeight));
        AddImage(content, new Color(0f, 0f, 0f, 0.001f));
        scroll.content = RectTransform.Of(content);
        panel._content = RectTransform.Of(content);
        panel._scroll = scroll;

        panel._status = Label(t, "Status", "", TopLeft, V(48, ListTop + ListHeight + 6), V(984, 56), 30, Dim, TextAlignment.MiddleLeft);
        string[] names = ["EASY", "NORMAL", "HARD"];
        for (int i = 0; i < 3; i++)
        {
            // Copied for the lambda, which would otherwise see the loop's final i.
            var level = (Difficulty)i;
            var b = Button(t, "Btn" + names[i], names[i], BottomLeft, V(40 + i * 190, -150), V(176, 96), new Color(1f, 1f, 1f, 0.12f), () => panel.SetDifficulty(level), 30);
            panel._levels[i] = b.gameObject.GetComponent<Image>();
        }
        var import = Button(t, "BtnImport", "IMPORT FOLDER", BottomRight, V(-40, -150), V(420, 96), Accent, panel.ImportChosen, 36);
        panel._importCaption = import.GetComponentInChildren<Text>();
        Label(t, "Hint", "Type or paste a path, then Enter · Esc closes", BottomLeft, V(48, -40), V(984, 50), 26, Dim, TextAlignment.MiddleLeft);
        root.SetActive(false);
        return panel;
    }

    public void Open()
    {
        gameObject.SetActive(true);
        // The difficulty outlives closing; calling this with the current value only repaints the
        // three buttons.
        SetDifficulty(Difficulty);
        if (_system != null) _system.SetActive(GameContext.Of(this).FileChooser != null);
        _history.Clear();
        // Not remembered: Folder still holds the place shown before the last close, and keeping it
        // would refill the history just cleared.
        Navigate(MusicFolder.Find(Environment.GetEnvironmentVariable), remember: false);
    }

    public void Close()
    {
        // The worker looks at its token between files, so the file being measured is still
        // finished; its late result does no harm.
        _probing?.Cancel();
        // The desktop's dialog goes with the browser that opened it.
        _choosingStop?.Cancel();
        _choosingStop = null;
        _choosing = null;
        gameObject.SetActive(false);
    }

    /// <summary>Shows a folder (read on a worker); <paramref name="remember"/> keeps the one left for Back.</summary>
    public void Navigate(string folder, bool remember = true)
    {
        // The empty Folder before the first visit and a reload of the same folder are not kept, so
        // Back always leads somewhere else than the step that added the entry.
        if (remember && Folder.Length > 0 && Folder != folder) _history.Add(Folder);
        Folder = folder;
        _typed = folder;
        _chosen.Clear();
        ClearRows();
        SetStatus("Reading…");
        _probing?.Cancel();
        // A folder that can't be read throws on the worker; the exception stays in the task until
        // TakeListing turns it into a status line.
        _listing = Task.Run(() => BrowserListing.Of(folder));
        UpdateImportCaption();
    }

    public void Back()
    {
        if (_history.Count == 0) return;
        string previous = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        // Remembering here would put the folder just left on the history, and Back would swing
        // between two folders. With A, B in the history and C shown, it goes to B and leaves only
        // A.
        Navigate(previous, remember: false);
    }

    public void Up()
    {
        // Without the trim, "/a/b/" would give "/a/b" and not "/a". The root trims to an empty
        // string, which has no parent, so Up does nothing there.
        string? parent = Path.GetDirectoryName(Folder.TrimEnd('/'));
        if (!string.IsNullOrEmpty(parent)) Navigate(parent);
    }

    private void GoToMusicFolder() => Navigate(MusicFolder.Find(Environment.GetEnvironmentVariable));

    /// <summary>What Enter does with the field: a folder is shown, a file imported.</summary>
    public void Go(string typed)
    {
        string path = typed.Trim();
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (path.Length > 1 && path[0] == '"' && path[^1] == '"') path = path[1..^1];
        if (path.StartsWith("file://", StringComparison.Ordinal)) path = Uri.UnescapeDataString(path["file://".Length..]);
        try
        {
            // Both branches pass on a full path, so a relative one typed here doesn't reach Folder
            // or the importer, and Up has a parent to find.
            if (path.Length > 0 && Directory.Exists(path)) Navigate(Path.GetFullPath(path));
            else if (path.Length > 0 && File.Exists(path)) Import([Path.GetFullPath(path)]);
            else SetStatus("There is no file or folder at " + Short(path, 60));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            SetStatus("That is not a path: " + Short(path, 60));
        }
    }

    public void SetDifficulty(Difficulty difficulty)
    {
        Difficulty = difficulty;
        for (int i = 0; i < 3; i++)
            if (_levels[i] is { } image) image.color = i == (int)difficulty ? Accent2.WithAlpha(0.9f) : new Color(1f, 1f, 1f, 0.12f);
    }

    /// <summary>Chooses or lets go of a file (a click on its line).</summary>
    public void Toggle(string file)
    {
        // Remove returns false when the file was not chosen, which is what decides that it must be
        // added.
        if (!_chosen.Remove(file)) _chosen.Add(file);
        if (_rowImages.TryGetValue(file, out var image)) image.color = RowColor(_chosen.Contains(file));
        UpdateImportCaption();
    }

    /// <summary>The chosen files, or the folder shown when none is chosen.</summary>
    public void ImportChosen()
    {
        if (_chosen.Count > 0)
        {
            // A sorted copy: a set promises no order, and the list handed over must not change
            // when the panel is opened again and clears its choice.
            var files = _chosen.ToList();
            files.Sort(StringComparer.Ordinal);
            Import(files);
        }
        else if (Folder.Length > 0) Import([Folder]);
    }

    private void Import(IReadOnlyList<string> paths)
    {
        // Closing comes first and also cancels the length worker and an open desktop chooser. It
        // leaves the chosen paths and the difficulty as they are.
        Close();
        _view?.Import(paths, Difficulty);
    }

    private void OpenSystemChooser()
    {
        var chooser = GameContext.Of(this).FileChooser;
        // The pending task is cleared by TakeChoice or Close, after which the button works again.
        if (chooser == null || _choosing != null) return;
        SetStatus("The desktop's file chooser is open…");
        _choosingStop = new CancellationTokenSource();
        _choosing = chooser.ChooseAudioFilesAsync(Folder, _choosingStop.Token);
    }

    /// <summary>
    /// Polls the tasks instead of waiting on them, so a slow disk or an open desktop dialog doesn't
    /// hold up a frame.
    /// </summary>
    protected override void Update()
    {
        TakeListing();
        TakeLengths();
        TakeChoice();
        TypeIntoField();
    }

    private void TypeIntoField()
    {
        string typed = Input.typedText;
        bool changed = false;
        if (typed.Length > 0)
        {
            _typed += typed;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }
        // Read after the typed text and Backspace are applied, so a path pasted in the same frame
        // as Enter is complete when it gets to Go.
        if (Input.GetKeyDown(Key.Enter)) Go(_typed);
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        _caretTime += Time.unscaledDeltaTime;
        // Half-second steps: from 0 to 0.5 s the product truncates to 0 and the caret shows, from
        // 0.5 to 1 s it is 1 and the caret is hidden.
        bool caret = (int)(_caretTime * 2) % 2 == 0;
        // The label is written only when something differs. Text set by Navigate doesn't count as
        // a change, so it appears with the next caret flip, within about half a second.
        if (changed || _caretShown != caret)
        {
            _caretShown = caret;
            // Keeps the end of a long path, where the typing happens: 53 characters become the
            // ellipsis and the last 51.
            if (_path != null) _path.text = (_typed.Length > 52 ? "…" + _typed[^51..] : _typed) + (caret ? "|" : " ");
        }
    }

    /// <summary>
    /// The caret state last drawn, compared in TypeIntoField.
    /// </summary>
    private bool _caretShown;

    private void TakeListing()
    {
        var listing = _listing;
        if (listing == null || !listing.IsCompleted) return;
        // Cleared before the outcome is looked at, so each listing is taken once, failed or not.
        _listing = null;
        if (listing.IsFaulted)
        {
            Entries = [];
            // The task wraps the worker's exception in an AggregateException; the base exception
            // is the one whose type and message mean something to the player.
            var why = listing.Exception?.GetBaseException();
            SetStatus(why is UnauthorizedAccessException ? "This folder may not be read" : "This folder cannot be read: " + why?.Message);
            return;
        }
        Entries = listing.Result;
        BuildRows();
        int folders = 0, files = 0;
        foreach (var e in Entries)
        {
            if (e.IsFolder) folders++;
            else files++;
        }
        SetStatus(files == 0 && folders == 0 ? "Nothing here to play" : Plural(folders, "folder") + ", " + Plural(files, "audio file"));
        _probing = new CancellationTokenSource();
        // Taken into a local because the field will hold another source after the next listing,
        // while this worker must keep to its own.
        var token = _probing.Token;
        // An array made here, so the worker doesn't read Entries while Update replaces it.
        var toProbe = Entries.Where(e => !e.IsFolder).Select(e => e.Path).ToArray();
        Task.Run(() =>
        {
            foreach (string file in toProbe)
            {
                if (token.IsCancellationRequested) return;
                _lengths.Enqueue((file, BrowserListing.LengthOf(file)));
            }
        }, token);
    }

    private void TakeLengths()
    {
        while (_lengths.TryDequeue(out var found))
        {
            // Lengths from a folder already left can still be in the queue; with no label for
            // their path they are dropped.
            if (!_details.TryGetValue(found.Path, out var detail)) continue;
            var entry = Entries.FirstOrDefault(e => e.Path == found.Path);
            if (entry == null) continue;
            // Replaces the label's "…" from BuildRows; a file whose length could not be found gets
            // a dash, and its size either way.
            detail.text = (found.Seconds is double s ? BrowserListing.LengthText(s) : "—") + "   " + BrowserListing.SizeText(entry.Size);
        }
    }

    private void TakeChoice()
    {
        var choosing = _choosing;
        if (choosing == null || !choosing.IsCompleted) return;
        // Both fields go before the outcome is examined, so the chooser can be opened again after
        // a cancel or an empty choice.
        _choosing = null;
        _choosingStop = null;
        if (choosing.IsFaulted)
        {
            // This browser is the way on: the button goes until the browser opens again.
            SetStatus("The desktop's file chooser could not open (" + choosing.Exception?.InnerException?.Message + "): choose here");
            if (_system != null) _system.SetActive(false);
            return;
        }
        // The order matters: Result throws for a faulted or cancelled task, so it is read only
        // after both have been ruled out.
        if (choosing.IsCanceled || choosing.Result.Count == 0)
        {
            SetStatus("Nothing was chosen");
            return;
        }
        Import(choosing.Result);
    }

    private void BuildRows()
    {
        if (_content == null) return;
        ClearRows();
        var parent = _content.transform;
        for (int i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var row = Rect(parent, "Row" + i, TopLeft, V(0, i * RowHeight), V(1000, RowHeight - 10));
            var image = AddImage(row, RowColor(false), 18f);
            var button = row.AddComponent<Button>();
            row.AddComponent<UI.BtnClickPlaySound>();
            // A local per row, captured by the click handlers below, which run long after the
            // loop.
            string path = entry.Path;
            if (entry.IsFolder) button.onClick.AddListener(() => Navigate(path));
            else
            {
                button.onClick.AddListener(() => Toggle(path));
                // Only files are entered here and in the details, so folder rows are never tinted
                // as chosen or given a length.
                _rowImages[path] = image;
            }
            Label(row.transform, "Icon", entry.IsFolder ? "▸" : "♪", TopLeft, V(20, 0), V(60, RowHeight - 10), 40, entry.IsFolder ? Gold : Accent2, bold: true);
            Label(row.transform, "Name", Short(entry.Name, 40), TopLeft, V(90, 0), V(640, RowHeight - 10), 34, Ink, TextAlignment.MiddleLeft);
            var detail = Label(row.transform, "Detail", entry.IsFolder ? "folder" : "…   " + BrowserListing.SizeText(entry.Size), TopRight, V(-24, 0), V(260, RowHeight - 10), 28, Dim, TextAlignment.MiddleRight);
            if (!entry.IsFolder) _details[path] = detail;
        }
        // Never shorter than the list itself: 5 rows need 560 and still get 1250, while 20 rows
        // get 2240 and can scroll.
        _content.SetSizeWithCurrentAnchors(RectAxis.Vertical, Math.Max(ListHeight, Entries.Count * RowHeight));
        if (_scroll != null) _scroll.verticalNormalizedPosition = 0f;
    }

    private void ClearRows()
    {
        // The lookups go together with the rows, even when there is no content, so no path leads
        // to a destroyed label or image.
        _details.Clear();
        _rowImages.Clear();
        if (_content == null) return;
        var t = _content.transform;
        // Backwards, because detaching a child shifts the ones after it down by one.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var old = t.GetChild(i).gameObject;
            // Detached first, so the content has no old children left when BuildRows adds new
            // ones, whenever the destroying takes effect.
            old.transform.SetParent(null, false);
            Destroy(old);
        }
    }

    private void UpdateImportCaption()
    {
        // Upper-cased after Plural, which adds a small s: "2 FILEs" becomes "2 FILES".
        if (_importCaption != null) _importCaption.text = _chosen.Count == 0 ? "IMPORT FOLDER" : "IMPORT " + Plural(_chosen.Count, "FILE").ToUpperInvariant();
    }

    private void SetStatus(string text)
    {
        if (_status != null) _status.text = text;
    }

    private static Color RowColor(bool chosen) => chosen ? Accent.WithAlpha(0.45f) : new Color(1f, 1f, 1f, 0.06f);

    /// <summary>
    /// Adds a plain s for any count but 1, so 0 gives "0 folders"; only words with a regular plural
    /// fit.
    /// </summary>
    private static string Plural(int n, string what) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    /// <summary>
    /// The ellipsis counts towards the limit: with 40 allowed, a name of 41 keeps its first 39
    /// characters.
    /// </summary>
    private static string Short(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";
}
