using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Play;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// The player's imports, on every screen: files dropped onto the window start one, as do the
/// browser's Import and a row's re-import. One import runs at a time (later ones wait their turn);
/// its progress panel shows over whatever screen is up (a strip only, while a run is under way).
/// When an import ends, the catalogue takes in its songs here, on the game's thread, and
/// <see cref="Finished"/> tells the song list, which shows the new song's row.
/// </summary>
public sealed class ImportService : SceneService<ImportService>
{
    private readonly Queue<ImportJob> _waiting = new();
    private ImportProgressPanel? _panel;

    /// <summary>The import under way, or the last one while its panel still shows.</summary>
    public ImportJob? Current { get; private set; }

    /// <summary>Raised on the game's thread when an import has ended and the catalogue holds its songs.</summary>
    public event Action<ImportJob>? Finished;

    /// <summary>The catalogue place of the last song an import added, until the song list shows it (-1: none).</summary>
    public int SongToShow { get; set; } = -1;

    public bool IsBusy => Current != null && !Current.IsDone;

    /// <summary>Imports these files or folders at <paramref name="difficulty"/> (after any import under way).</summary>
    public ImportJob Import(IReadOnlyList<string> paths, Difficulty difficulty = Difficulty.Normal, long? replaceId = null)
    {
        var job = new ImportJob(GameContext.Of(this), paths, difficulty, replaceId);
        if (IsBusy) _waiting.Enqueue(job);
        else Begin(job);
        return job;
    }

    public void CancelAll()
    {
        while (_waiting.Count > 0) _waiting.Dequeue();
        Current?.Cancel();
    }

    /// <summary>The panel was closed by the player.</summary>
    internal void Dismiss()
    {
        if (Current != null && Current.IsDone) Current = null;
        _panel?.Hide();
    }

    protected override void Update()
    {
        var dropped = Input.droppedFiles;
        if (dropped.Count > 0) Import(dropped);
        var job = Current;
        if (job == null) return;
        if (_finishedJob == job)
        {
            // All went well: the panel gives way to the new song's row after a moment.
            _shownFor += Time.unscaledDeltaTime;
            if (_panel != null && _panel.AllAdded && _shownFor >= ResultSeconds) Dismiss();
            return;
        }
        _panel?.Show(job, Compact());
        if (!job.IsDone) return;
        _shownFor = 0f;
        _finishedJob = job;
        var game = GameContext.Of(this);
        game.RefreshImportedSongs();
        ShowLastAdded(game, job);
        Finished?.Invoke(job);
        _panel?.ShowResults(job);
        if (_waiting.Count > 0) Begin(_waiting.Dequeue());
    }

    private ImportJob? _finishedJob;
    private float _shownFor;

    /// <summary>How long "Ready to play" stays before the panel closes by itself.</summary>
    public const float ResultSeconds = 1.8f;

    private void Begin(ImportJob job)
    {
        Current = job;
        _panel ??= ImportProgressPanel.Build(this);
        _panel.Show(job, Compact());
        job.Start();
    }

    private void ShowLastAdded(GameContext game, ImportJob job)
    {
        var results = job.Results;
        for (int r = results.Count - 1; r >= 0; r--)
        {
            if (results[r].Song is not { } row) continue;
            var songs = game.Catalogue.songs;
            int key = Library.ImportedSongLibrary.KeyOf(row);
            for (int i = 0; i < songs.Length; i++)
            {
                if (!songs[i].IsImported || songs[i].id != key) continue;
                SongToShow = i;
                return;
            }
        }
    }

    // While the ball is in the air the panel keeps to a strip along the top.
    private static bool Compact() => GameManager.InstanceOrNull is { IsRunning: true };

    protected override void OnDestroy()
    {
        CancelAll();
        base.OnDestroy();
    }
}
