using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Import.Library;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>
/// The song list's side of the player's own music: the Add music button and its browser, the
/// imported songs' rows (what each shows beyond a shipped song's, and its actions), and, when an
/// import ends, the list built again and brought to the new song's row, which previews.
/// </summary>
public sealed class ImportedSongsView : Behaviour
{
    private ListSongController? _list;
    private ScrollContent? _scroll;
    private MusicBrowserPanel? _browser;
    private ImportedSongActionsPanel? _actions;
    private ImportService? _service;

    public MusicBrowserPanel? Browser => _browser;

    public ImportedSongActionsPanel? Actions => _actions;

    /// <summary>Adds the view to the song list's canvas: the Add music button in the top bar, the browser and the actions panel.</summary>
    public static ImportedSongsView Attach(GameObject canvas, ListSongController list, ScrollContent scroll, Transform topBar)
    {
        var view = canvas.AddComponent<ImportedSongsView>();
        view._list = list;
        view._scroll = scroll;
        Button(topBar, "BtnAddMusic", "+ MUSIC", TopRight, V(-474, 40), V(180, 80), Accent.WithAlpha(0.85f), view.OpenBrowser, 30, Ink);
        view._browser = MusicBrowserPanel.Build(canvas.transform, view);
        view._actions = ImportedSongActionsPanel.Build(canvas.transform, view);
        list.RowsBuilt += view.DecorateRows;
        return view;
    }

    public void OpenBrowser()
    {
        SoundManager.InstanceOrNull?.StopMusic();
        _browser?.Open();
    }

    /// <summary>Imports what the browser chose.</summary>
    internal void Import(IReadOnlyList<string> paths, Analysis.Difficulty difficulty) => Service?.Import(paths, difficulty);

    internal ImportService? Service => _service ??= ImportService.InstanceOrNull;

    protected override void Start()
    {
        if (Service is { } service) service.Finished += OnImportFinished;
        DecorateRows();
        ShowPendingSong();
    }

    protected override void OnDestroy()
    {
        if (_service != null && _service.IsAlive) _service.Finished -= OnImportFinished;
        if (_list != null) _list.RowsBuilt -= DecorateRows;
    }

    private void OnImportFinished(ImportJob job)
    {
        _list?.loadSong();
        ShowPendingSong();
    }

    /// <summary>After an import (here or on another screen): the new song's row, in view and previewing.</summary>
    private void ShowPendingSong()
    {
        var service = Service;
        if (service == null || service.SongToShow < 0 || _list?.content == null) return;
        int song = service.SongToShow;
        service.SongToShow = -1;
        var item = _list.BringIntoView(song, _scroll);
        if (item == null) return;
        _list.btnPlayMusicClick(item.gameObject);
    }

    /// <summary>Gives each imported song's row its own parts (info line, actions, a missing file's state).</summary>
    private void DecorateRows()
    {
        if (_list?.content == null) return;
        var game = GameContext.Of(this);
        // The list's own catalogue (none when it could not be read: then there are no rows either).
        var songs = SoundManager.InstanceOrNull?.dataSong?.songs;
        if (songs == null) return;
        var rows = _list.content.transform;
        for (int i = 1; i < rows.childCount; i++)
        {
            var item = rows.GetChild(i).gameObject.GetComponent<ItemSong>();
            if (item == null || item.idsong < 0 || item.idsong >= songs.Length) continue;
            var imported = game.Imported.RowOf(songs[item.idsong]);
            if (imported == null || item.gameObject.GetComponent<ImportedRowActions>() != null) continue;
            item.gameObject.AddComponent<ImportedRowActions>().Set(this, item, imported, ImportedSongLibrary.FileStateOf(imported));
        }
    }

    internal void ShowActions(ItemSong item, ImportedSong row, ImportedFileState state)
    {
        SoundManager.InstanceOrNull?.StopMusic();
        _actions?.Open(item.idsong, row, state);
    }

    /// <summary>Takes the song out, then builds the list again.</summary>
    internal void Remove(ImportedSong row)
    {
        var game = GameContext.Of(this);
        SoundManager.InstanceOrNull?.StopMusic();
        try
        {
            game.Imported.Remove(row, game.Files, game.Prefs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"\"{row.Title}\" could not be removed: {e.Message}");
            return;
        }
        game.RefreshImportedSongs();
        _list?.loadSong();
    }

    internal void Reimport(ImportedSong row, Analysis.Difficulty difficulty) => Service?.Import([row.Path], difficulty, row.Id);

    /// <summary>The map editor on this song; its back button returns here.</summary>
    internal void Edit(int songIndex, ImportedSong row)
    {
        var game = GameContext.Of(this);
        SoundManager.InstanceOrNull?.StopMusic();
        game.Editor.SongIndex = songIndex;
        game.Editor.Difficulty = HopLayout.LayoutSpread(row.Difficulty);
        game.Editor.ReturnToSongList = true;
        SceneLoader.LoadAsync(Scenes.GameScenes.Editor);
    }
}
