/*
 * Builds one canvas and switches it between a running import and its outcome. ImportService calls
 * Build once, Show on each update while a job runs, and ShowResults when that job is done. Both
 * draw on the same card, so each hides or empties what the other put there. The job, stage, file
 * and percent last shown are remembered between calls, and a different job resets them and ends
 * the results view. The buttons change nothing here themselves: they call the service, which
 * cancels, dismisses or starts jobs.
 */
using System.Globalization;
using System.Text;
using Springbeat.Engine;
using Springbeat.Game.Import.Analysis;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// The import's panel, over any screen: the file (k of n), its four steps (decoding, finding the
/// beats, laying out, checking) with the one under way lit, a bar for the whole import and Cancel;
/// at the end one line per file (the song added, or why not) with OK, and Re-import where the file
/// was a song already in the list. While a run is under way only a strip along the top shows.
/// Texts change only when what they show does, so a frame of the panel makes no strings.
/// </summary>
public sealed class ImportProgressPanel : Behaviour
{
    public const string StepDecoding = "Decoding";
    public const string StepBeats = "Finding the beats";
    public const string StepLayout = "Laying out";
    public const string StepChecking = "Checking it can be won";

    /// <summary>
    /// In the order of the ImportStage values from Decoding on: Show finds a step's index by
    /// subtracting Decoding from the stage.
    /// </summary>
    private static readonly string[] StepNames = [StepDecoding, StepBeats, StepLayout, StepChecking];

    /// <summary>
    /// Build fills these references after AddComponent has made the component, so they start as
    /// null and are checked before use.
    /// </summary>
    private ImportService? _service;
    private GameObject? _full;
    private GameObject? _strip;
    private Text? _title;
    private Text? _file;
    private Text? _stripText;
    private readonly Text?[] _steps = new Text?[4];
    private Image? _bar;
    private Image? _stripBar;
    private Text? _results;
    private GameObject? _cancel;
    private GameObject? _ok;
    private GameObject? _reimport;
    private ImportJob? _shown;
    /// <summary>
    /// These three hold what the texts now say; -1 marks nothing shown yet, so a new job's first
    /// Show writes them.
    /// </summary>
    private int _shownStage = -1;
    private int _shownFile = -1;
    private int _shownPercent = -1;
    private bool _showingResults;
    /// <summary>
    /// The first result that was already in the list, which is the one Re-import acts on; null
    /// hides that button.
    /// </summary>
    private ImportResult? _duplicate;

    /// <summary>The lines shown at the end (tests and screenshots read them).</summary>
    public string ResultText => _results?.text ?? "";

    public bool IsShowing => gameObject.activeSelf;

    public static ImportProgressPanel Build(ImportService service)
    {
        var canvas = Canvas("ImportCanvas", 60);
        // Keeps the canvas through scene changes, since the service builds it once and goes on
        // using it.
        DontDestroyOnLoad(canvas);
        var panel = canvas.AddComponent<ImportProgressPanel>();
        panel._service = service;
        var root = canvas.transform;

        var full = Fill(root, "Full");
        AddImage(full, Shade); // catches every press behind it
        var card = Image(full.transform, "Card", Center, V(0, 0), V(920, 940), Panel, 40f).gameObject;
        var c = card.transform;
        panel._title = Label(c, "Title", "Adding your music", TopCenter, V(0, 40), V(860, 80), 54, Ink, bold: true);
        panel._file = Label(c, "File", "", TopCenter, V(0, 130), V(860, 60), 34, Dim);
        for (int i = 0; i < 4; i++)
            panel._steps[i] = Label(c, "Step" + i, "", TopLeft, V(120, 230 + i * 84), V(700, 70), 40, Dim, TextAlignment.MiddleLeft, bold: true);
        Image(c, "BarBack", TopCenter, V(0, 600), V(760, 28), new Color(1f, 1f, 1f, 0.12f), 14f);
        panel._bar = Image(c, "Bar", TopLeft, V(80, 600), V(760, 28), Accent2, 14f);
        panel._bar.type = ImageType.Filled;
        panel._bar.fillMethod = FillMethod.Horizontal;
        // Lies over the step rows, so Show empties it and ShowResults hides the rows; otherwise
        // the two would overlap.
        panel._results = Label(c, "Results", "", TopCenter, V(0, 200), V(860, 520), 32, Ink, TextAlignment.TopLeft);
        panel._cancel = Button(c, "BtnCancel", "CANCEL", BottomCenter, V(0, -50), V(420, 120), new Color(1f, 1f, 1f, 0.12f), panel.CancelClick, 44).gameObject;
        panel._ok = Button(c, "BtnOk", "OK", BottomCenter, V(-170, -50), V(300, 120), Accent2, panel.OkClick, 48, new Color(0.02f, 0.1f, 0.15f)).gameObject;
        panel._reimport = Button(c, "BtnReimport", "RE-IMPORT", BottomCenter, V(170, -50), V(340, 120), Accent, panel.ReimportClick, 40).gameObject;
        panel._full = full;

        var strip = Image(root, "Strip", TopLeft, V(0, 0), V(Screen.width, 64), Shade).gameObject;
        // The strip shows during play, so it must not take presses meant for the screen under it.
        strip.GetComponent<Image>()!.raycastTarget = false;
        panel._stripBar = Image(strip.transform, "Bar", TopLeft, V(0, 58), V(Screen.width, 6), Accent2);
        panel._stripBar.type = ImageType.Filled;
        panel._stripBar.raycastTarget = false;
        panel._stripText = Label(strip.transform, "Text", "", TopLeft, V(24, 0), V(1030, 58), 30, Ink, TextAlignment.MiddleLeft);
        panel._strip = strip;
        canvas.SetActive(false);
        return panel;
    }

    /// <summary>Shows the job's progress, in full or as the strip.</summary>
    public void Show(ImportJob job, bool compact)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        // A new job ends the results view of the one before; without this the panel would stay on
        // the old lines.
        if (!ReferenceEquals(job, _shown))
        {
            _shown = job;
            _showingResults = false;
            _shownStage = _shownFile = _shownPercent = -1;
        }
        bool results = _showingResults;
        // Results take the full card even when compact is asked for, and the return below leaves
        // their texts alone.
        SetActive(_full, !compact || results);
        SetActive(_strip, compact && !results);
        if (results) return;
        SetActive(_cancel, true);
        SetActive(_ok, false);
        SetActive(_reimport, false);
        if (_results != null && _results.text.Length > 0) _results.text = "";
        var p = job.Progress;
        // The percent is cut, not rounded: 0.759 gives 75, and 100 appears only once Overall
        // reaches 1.
        int stage = (int)p.Stage, file = p.FileIndex, percent = (int)(p.Overall * 100);
        // The bars move on each call, ahead of the early return, because they show steps finer
        // than a whole percent.
        if (_bar != null) _bar.fillAmount = (float)p.Overall;
        if (_stripBar != null) _stripBar.fillAmount = (float)p.Overall;
        if (stage == _shownStage && file == _shownFile && percent == _shownPercent) return;
        _shownStage = stage;
        _shownFile = file;
        _shownPercent = percent;
        // FileIndex counts from zero: index 1 of 3 files gives " (2 of 3)", and a single file gets
        // no count.
        string count = p.FileCount > 1 ? string.Create(CultureInfo.InvariantCulture, $" ({file + 1} of {p.FileCount})") : "";
        if (_title != null) _title.text = job.IsCancelled ? "Cancelling…" : "Adding your music" + count;
        if (_file != null) _file.text = p.FileName;
        // Negative before decoding, which leaves the four steps open; past 3 they are all ticked.
        // At 1 the rows read ✓ ● ○ ○.
        int current = stage - (int)ImportStage.Decoding;
        for (int i = 0; i < 4; i++)
        {
            var step = _steps[i];
            if (step == null) continue;
            // ShowResults hides the rows, so they are brought back for the next job.
            step.gameObject.SetActive(true);
            step.text = (i < current ? "✓  " : i == current ? "●  " : "○  ") + StepNames[i];
            step.color = i == current ? Accent2 : i < current ? Ink : Dim;
        }
        // The range check guards the index into StepNames; a stage outside the four steps reads
        // "waiting".
        if (_stripText != null)
            _stripText.text = string.Create(CultureInfo.InvariantCulture, $"Adding {(p.FileName.Length > 0 ? p.FileName : "your music")}{count}: {(current is >= 0 and < 4 ? StepNames[current].ToLowerInvariant() : "waiting")} {percent}%");
    }

    /// <summary>The end: one line per file; OK closes, Re-import where a file was already in the list.</summary>
    public void ShowResults(ImportJob job)
    {
        _shown = job;
        _showingResults = true;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        SetActive(_full, true);
        SetActive(_strip, false);
        var results = job.Results;
        int added = 0;
        _duplicate = null;
        var lines = new StringBuilder();
        int shown = 0;
        foreach (var r in results)
        {
            if (r.Ok) added++;
            if (r.DuplicateOf != null && _duplicate == null) _duplicate = r;
            // Lines stop at nine, but the loop runs on so that the added count and the duplicate
            // cover every result: 12 results give nine lines and "… and 3 more".
            if (shown++ >= 9) continue;
            lines.Append(LineOf(r)).Append('\n');
        }
        if (results.Count > 9) lines.Append(string.Create(CultureInfo.InvariantCulture, $"… and {results.Count - 9} more"));
        if (_title != null)
            _title.text = job.IsCancelled ? "Cancelled" : added == results.Count ? (added == 1 ? "Ready to play" : string.Create(CultureInfo.InvariantCulture, $"{added} songs ready to play"))
                : added == 0 ? "Nothing was added" : string.Create(CultureInfo.InvariantCulture, $"{added} of {results.Count} added");
        if (_file != null) _file.text = "";
        foreach (var step in _steps) step?.gameObject.SetActive(false);
        if (_results != null) _results.text = lines.ToString().TrimEnd('\n');
        if (_bar != null) _bar.fillAmount = 1f;
        SetActive(_cancel, false);
        SetActive(_ok, true);
        SetActive(_reimport, _duplicate != null);
        // OK moves left to make room for Re-import, and stands in the middle when alone.
        if (_ok != null) RectTransform.Of(_ok).anchoredPosition = new System.Numerics.Vector2(_duplicate != null ? -170 : 0, -110);
        // The service reads this after ShowResults to close the panel by itself; an import without
        // results does not count.
        AllAdded = added == results.Count && results.Count > 0;
    }

    /// <summary>Every file of the import shown became a song (the panel then closes by itself).</summary>
    public bool AllAdded { get; private set; }

    /// <summary>"✓ Title — 124 BPM, steady beat" or "✗ file.mp3: reason", safe and short.</summary>
    public static string LineOf(ImportResult r)
    {
        if (r.Song is { } s)
            return string.Create(CultureInfo.InvariantCulture, $"✓  {Short(s.Title, 34)} — {s.Bpm:0} BPM, {s.VerdictText}");
        // The trailing slash goes first, as GetFileName would return an empty name for a folder:
        // "/music/new/" gives "new".
        string name = r.Path.Length == 0 ? "import" : Path.GetFileName(r.Path.TrimEnd('/'));
        return "✗  " + Short(name, 30) + ": " + r.Reason;
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 40 characters with a most of 34 become 33 and "…".
    /// </summary>
    private static string Short(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";

    public void Hide() => gameObject.SetActive(false);

    /// <summary>
    /// Drops the waiting jobs too; the panel stays up until the service finds the current job done.
    /// </summary>
    private void CancelClick() => _service?.CancelAll();

    private void OkClick() => _service?.Dismiss();

    private void ReimportClick()
    {
        // Dismiss comes before Import, which may show the panel again at once; the other way round
        // would hide it. The id goes along as the song to replace, at the same difficulty as
        // before.
        if (_service == null || _duplicate is not { DuplicateOf: long id } dup || _shown == null) return;
        var difficulty = _shown.Difficulty;
        _service.Dismiss();
        _service.Import([dup.Path], difficulty, id);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        // Show runs on each update, so an object already in the wanted state is left untouched.
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }
}
