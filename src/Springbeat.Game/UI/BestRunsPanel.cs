/*
 * Builds the panel's text lines once, hidden, and refills them each time it opens, so showing
 * another song's runs creates no new objects. The song list controller passes Open a name and its
 * runs; Open writes the texts, hides the lines it has no run for and then activates the panel. The
 * panel's own active flag is the open state, which the controller's back key reads before calling
 * Close.
 */
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Data;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// A song's ten best runs over the song list: for each its place, score, progress, stars picked
/// up, landings and chain, whether it was continued, and its day; or word that none is kept yet.
/// </summary>
public sealed class BestRunsPanel : Behaviour
{
    /// <summary>
    /// Distance from one line's top to the next; each line is 12 units shorter, which leaves the
    /// gap between them.
    /// </summary>
    public const float LineHeight = 118f;

    /// <summary>
    /// These three arrays share one index: entry i belongs to place i + 1.
    /// </summary>
    private readonly Text?[] _scores = new Text?[RunHistory.BestShown];
    private readonly Text?[] _details = new Text?[RunHistory.BestShown];
    private readonly GameObject?[] _lines = new GameObject?[RunHistory.BestShown];
    private Text? _title, _empty;

    /// <summary>The runs shown now, best first.</summary>
    public IReadOnlyList<RunRecord> Shown { get; private set; } = Array.Empty<RunRecord>();

    public bool IsOpen => gameObject.activeSelf;

    public static BestRunsPanel Create(Transform parent)
    {
        var panel = Fill(parent, "PanelBestRuns");
        AddImage(panel, Shade);
        // The component sits on the full-screen panel itself, so switching its gameObject hides
        // shade and card together.
        var view = panel.AddComponent<BestRunsPanel>();
        var card = Image(panel.transform, "Card", Center, V(0, 0), V(980, 1600), Panel.WithAlpha(1f), 56f).transform;
        view._title = Label(card, "Title", "", TopCenter, V(0, 50), V(900, 90), 56, Ink, bold: true);
        Label(card, "Subtitle", "BEST RUNS", TopCenter, V(0, 140), V(900, 50), 32, Accent, bold: true);
        view._empty = Label(card, "Empty", "No finished runs yet.\nPlay the song to the end (or to a fall) to keep one.", TopCenter, V(0, 500), V(860, 200), 40, Dim);
        for (int i = 0; i < RunHistory.BestShown; i++)
        {
            var line = Rect(card, "Run" + i, TopLeft, V(40, 210 + i * LineHeight), V(900, LineHeight - 12));
            AddImage(line, new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.03f), 24f).raycastTarget = false;
            Label(line.transform, "Place", (i + 1).ToString(CultureInfo.InvariantCulture), TopLeft, V(16, 0), V(70, LineHeight - 12), 40, i == 0 ? Gold : Dim, bold: true);
            view._scores[i] = Label(line.transform, "Score", "", TopLeft, V(96, 6), V(320, 56), 44, Ink, TextAlignment.MiddleLeft, bold: true);
            view._details[i] = Label(line.transform, "Details", "", TopLeft, V(96, 58), V(790, 44), 26, Dim, TextAlignment.MiddleLeft);
            view._lines[i] = line;
        }
        Button(card, "BtnClose", "CLOSE", BottomCenter, V(0, -40), V(380, 110), Accent, view.Close, 44);
        panel.SetActive(false);
        return view;
    }

    /// <summary>Opens on <paramref name="songName"/>'s best runs.</summary>
    public void Open(string songName, IReadOnlyList<RunRecord> best)
    {
        Shown = best;
        if (_title != null) _title.text = songName;
        _empty?.gameObject.SetActive(best.Count == 0);
        for (int i = 0; i < _lines.Length; i++)
        {
            // Runs past the last line are not drawn, though Shown still holds them; lines past the
            // last run are hidden and keep their old texts until refilled.
            bool used = i < best.Count;
            _lines[i]?.SetActive(used);
            if (!used) continue;
            var run = best[i];
            if (_scores[i] != null) _scores[i]!.text = run.Score.ToString(CultureInfo.InvariantCulture)
                + "   " + run.Progress.ToString(CultureInfo.InvariantCulture) + "%";
            if (_details[i] != null) _details[i]!.text = Details(run);
        }
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>"★ 4 · 40 perfect · 6 good · chain 22 · continued · 3 Dec 2026".</summary>
    public static string Details(RunRecord run)
    {
        string text = string.Create(CultureInfo.InvariantCulture,
            $"★ {run.Stars}  ·  {run.Perfects} perfect  ·  {run.Goods} good  ·  chain {run.LongestChain}");
        if (run.Continued) text += "  ·  continued";
        // The stored UTC time is turned to local time first, so the day is the player's own: 23:30
        // UTC on 2 December reads 3 Dec one hour east.
        return text + "  ·  " + run.EndedUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }
}
