using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Editor;

/// <summary>
/// Saving the editor's map: the platforms and stars as a map record, written encrypted over the
/// song's map file in the asset folder (the user data folder for a song the player imported), and the outcome told on the panel and kept for callers.
/// The map manager holds it and reaches it under its own names.
/// </summary>
public sealed class EditorSave
{
    private readonly MapGenerateManager _editor;

    internal EditorSave(MapGenerateManager editor) => _editor = editor;

    /// <summary>The song's file name (its catalogue "name_bin"), set when the song opens.</summary>
    public string? NameSong;

    /// <summary>The song is one the player imported: its map is written into the user data folder.</summary>
    public bool InDataFolder;

    /// <summary>The message of the last save (the full path on success, the reason on failure).</summary>
    public string? LastSaveMessage { get; private set; }
    public bool LastSaveFailed { get; private set; }

    /// <summary>The map as it stands, as a record (what saving writes).</summary>
    public SaveMapData BuildMapData()
    {
        var layout = _editor.Layout;
        var map = new SaveMapData { GameSpeed = layout.GameSpeed };
        var platforms = layout.Platforms;
        for (int i = 0; i < platforms.Count; i++)
        {
            var p = platforms[i];
            var pg = p.GetComponent<PlatformGenerate>();
            int n = pg?.listMeshRenEnemy.Count ?? 0;
            var t = p.transform;
            var rec = new PlatformSaveData
            {
                ID = i,
                countStar = t.childCount - n,
                isPlatChangeColor = pg?.isPlatformChangeColor ?? false,
                mainIndex = pg?.indexMain ?? 0,
                isMove = pg?.isMovement ?? false,
                moveSpeed = pg?.movespeed ?? 0f,
                Position = t.position,
            };
            for (int k = 0; k < n && k < t.childCount; k++) rec.ChildPosition.Add(pg != null ? pg.SavedPlace(k) : t.GetChild(k).localPosition);
            pg?.AddStoredTrampolines(rec.ChildPosition);
            if (t.childCount > n) rec.rotateStar = t.GetChild(n).localRotation;
            map.ListPlatform.Add(rec);
        }
        var stars = layout.Stars;
        for (int i = 0; i < stars.Count; i++)
            if (stars[i].IsAlive) map.ListStar.Add(stars[i].transform.position);
        return map;
    }

    public void SaveData()
    {
        if (string.IsNullOrEmpty(NameSong))
        {
            ReportSave(true, "There is no song open: nothing to save under.");
            return;
        }
        string text = MapJson.ToJson(BuildMapData());
        try
        {
            GameContext.Of(_editor).Files.saveSongdata(NameSong, text, isEditor: !InDataFolder);
            ReportSave(false, "Saved " + ReadWriteFileController.MapFile(NameSong));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ReportSave(true, $"The map could not be saved ({e.Message}); the earlier file is unchanged.");
        }
    }

    private void ReportSave(bool failed, string message)
    {
        LastSaveFailed = failed;
        LastSaveMessage = message;
        if (failed) Engine.Log.Error(message);
        CanvasGenerateManager.Instance.ShowMessage(message, failed);
    }
}
