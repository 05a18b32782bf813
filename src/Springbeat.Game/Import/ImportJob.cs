using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Import;

/// <summary>
/// One import the player asked for (a drop, the browser's Import, a row's re-import): its files
/// are imported one after another on a worker thread of low priority, so the game keeps its frame
/// rate. The game's thread reads <see cref="Progress"/> and the results as they come, and may
/// cancel; the song being imported when cancelled stores nothing.
/// </summary>
public sealed class ImportJob
{
    private readonly GameContext _game;
    private readonly IReadOnlyList<string> _paths;
    private readonly long? _replaceId;
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<ImportResult> _results = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _done;

    public ImportJob(GameContext game, IReadOnlyList<string> paths, Difficulty difficulty, long? replaceId = null)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _paths = paths.ToArray();
        Difficulty = difficulty;
        _replaceId = replaceId;
        // Opened here, on the game's thread, so the worker never races the list to open it.
        _ = game.Imported.Store;
    }

    public Difficulty Difficulty { get; }

    public ImportProgress Progress { get; } = new();

    public bool IsDone => _done;

    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>Results so far, one a file, in order.</summary>
    public IReadOnlyList<ImportResult> Results
    {
        get
        {
            lock (_gate) return _results.ToArray();
        }
    }

    public int ResultCount
    {
        get
        {
            lock (_gate) return _results.Count;
        }
    }

    public void Start()
    {
        if (_thread != null) throw new InvalidOperationException("the import has started already");
        _thread = new Thread(Work) { IsBackground = true, Name = "import", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the worker (tests and commands).</summary>
    public bool Wait(TimeSpan timeout) => _thread == null || _thread.Join(timeout);

    private void Work()
    {
        try
        {
            var items = ImportPaths.Expand(_paths);
            var importer = new SongImporter(_game);
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                Progress.BeginFile(i, items.Count, Path.GetFileName(item.Path));
                ImportResult result;
                if (item.Problem != null) result = new ImportResult(item.Path, null, item.Problem);
                else if (_cancel.IsCancellationRequested) result = new ImportResult(item.Path, null, "cancelled; nothing was stored");
                else result = ImportOne(importer, item.Path);
                if (result.Ok) Log.Info("Imported " + result.ToLine());
                lock (_gate) _results.Add(result);
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong beyond a file's own fault is told, not thrown into nowhere.
            Log.Error("The import stopped: " + e);
            lock (_gate) _results.Add(new ImportResult("", null, "the import stopped by an error: " + e.Message));
        }
        finally
        {
            Progress.Set(ImportStage.Done, 1);
            _done = true;
        }
    }

    private ImportResult ImportOne(SongImporter importer, string path)
    {
        try
        {
            return importer.Import(path, Difficulty, Progress, _cancel.Token, _replaceId);
        }
        catch (ImportRefusedException e)
        {
            Log.Info($"Import of {path} refused: {e.Message}");
            return new ImportResult(path, null, e.Message, DuplicateOf: e.DuplicateOf);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(path, null, "cancelled; nothing was stored");
        }
    }
}
