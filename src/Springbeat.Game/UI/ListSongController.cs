using System.Collections;
using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.UI;

/// <summary>
/// The song list: one row per song with its name, facts, lock, high score, stars and heart; previews
/// on the menu music player; likes; locked songs unlocked by a rewarded video; the play buttons that
/// start the run; the tabs that show all songs, the liked ones or those not played yet; a song's
/// best runs. The back key (or the pad's east button) closes the best runs, else quits at once.
/// Content child 0 is the list's frame (header and footer); rows are children 1 to N in catalogue
/// order, the ones the tab leaves out inactive. A catalogue of more than <see cref="AllRowsUpTo"/>
/// songs is shown through <see cref="WindowRows"/> rows that are moved and refilled as the list
/// scrolls, so that only rows in view are made and drawn, however many songs there are.
/// </summary>
public sealed class ListSongController : Behaviour
{
    public const float RowHeight = 265f;
    public const float ContentExtraHeight = 862f;
    public const float ContentWidth = 1136f;
    public const float PreviewDelay = 0.3f; // GameTimings.SongListPreviewDelay by default
    public const float LoadDelay = 1f; // GameTimings.SongListLoadDelay by default

    public RectTransform? content;
    public ObjectTemplate? itemSong;
    public Text? txtShowNameSong;
    public GameObject? panelLoading;
    public GameObject? PlayerAndPlatformGO;
    public Sprite? spCD, spBtnPlay, spBgSongChosen;
    public Sprite? spCdReward, spBtnReward, spBgSongVideo;
    public Sprite? spHeartLike, spHeartNoLike;

    /// <summary>Scene content: the tabs, the best runs panel, the line shown when a tab leaves no song.</summary>
    public SongFilterBar? filterBar;
    public BestRunsPanel? bestRuns;
    public Text? txtNoneShown;

    /// <summary>Which songs the list shows now.</summary>
    public SongFilter Filter { get; private set; } = SongFilter.All;

    private bool _escapeTaken;
    private int _shownRows = -1; // rows the tab shows (-1 before the first)

    /// <summary>Scene content: the message bar (no video to unlock a song).</summary>
    public Toast? toast;

    /// <summary>Scene content: where the first row's top edge sits in the content (below the header).</summary>
    public float firstRowY = 780f;

    public int idSongPlay;
    public int indexOldRound;

    /// <summary>Raised each time the rows have been built (the imported songs' rows get their own parts then).</summary>
    public event Action? RowsBuilt;

    /// <summary>Catalogues up to this many songs get a row each.</summary>
    public const int AllRowsUpTo = 24;

    /// <summary>Rows of a longer catalogue's window: a screen of rows and some to spare on each side.</summary>
    public const int WindowRows = 16;

    // The rows of a longer catalogue, row k showing the tab's song at place p with p % WindowRows == k; null when every song has its row.
    private ItemSong[]? _window;

    // The songs the tab shows, in catalogue order (what a longer catalogue's window walks).
    private readonly List<int> _shownSongs = new();

    /// <summary>The song the header names ("NOW PLAYING"): the chosen one, then each song previewed; -1 with no songs.</summary>
    public int ShownSongIndex { get; private set; } = -1;

    private Action? _onVideoComplete;
    private Action? _onVideoFailed;

    // The song list's preview player holds the catalogue the scene was built with (null when it could not be read).
    private static DataSong? Catalogue => SoundManager.Instance.dataSong;

    private static int SongCount => Catalogue?.songs.Length ?? 0;

    private PrefsController Prefs => GameContext.Of(this).Prefs;

    protected override void Awake()
    {
        _onVideoComplete = OnCompleteVideoAds;
        _onVideoFailed = onCompleteFailed;
    }

    protected override void Start()
    {
        if (Prefs.firstApp()) Prefs.setFirstApp(false);
        loadSong();
        int chosen = ShownSong();
        ShownSongIndex = chosen;
        if (txtShowNameSong != null) txtShowNameSong.text = chosen >= 0 ? Catalogue!.songs[chosen].s_Name : "";
        if (chosen >= 0) StartRoutine(OpeningPreview(chosen));
    }

    /// <summary>
    /// The stored chosen song, or song 0 when the stored one is not in the catalogue (it may have
    /// shrunk since); -1 when there are no songs.
    /// </summary>
    private int ShownSong()
    {
        int count = SongCount;
        int chosen = Prefs.MusicPlay;
        if (chosen >= 0 && chosen < count) return chosen;
        if (count == 0)
        {
            Log.Warning("The song list has no songs to show");
            return -1;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "The chosen song {0} is not in the catalogue of {1} songs; showing song 0", chosen, count));
        return 0;
    }

    private IEnumerator OpeningPreview(int song)
    {
        yield return Wait.Seconds(GameContext.Of(this).Timings.SongListPreviewDelay);
        PreviewSong(song);
    }

    private int _busyRow = -1;

    protected override void Update()
    {
        bool back = Input.GetKey(Key.Escape) || Input.GetPadButton(GamepadButton.East);
        // A back press that closed the best runs is spent until it is let go.
        if (!back) _escapeTaken = false;
        if (back && bestRuns != null && bestRuns.IsOpen)
        {
            bestRuns.Close();
            _escapeTaken = true;
            return;
        }
        if (back && !_escapeTaken && !gameObject.World.QuitRequested) Application.Quit();
        if (_window != null) PlaceWindow();
        // The row whose preview is still being made ready shows its busy mark.
        int busy = SoundManager.Instance.PreparingSong;
        if (busy == _busyRow) return;
        RowOf(_busyRow)?.busyMark?.SetActive(false);
        RowOf(busy)?.busyMark?.SetActive(true);
        _busyRow = busy;
    }

    // ------------------------------------------------------------------ building

    public void loadSong()
    {
        if (content == null) return;
        var t = content.transform;
        for (int i = t.childCount - 1; i >= 1; i--)
        {
            // Out of the list at once, so the new rows take children 1 to N in this very frame.
            var old = t.GetChild(i).gameObject;
            old.SetActive(false);
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        var songs = Catalogue?.songs ?? Array.Empty<Song>();
        bool windowed = songs.Length > AllRowsUpTo;
        _window = windowed ? new ItemSong[WindowRows] : null;
        if (itemSong != null)
        {
            int rows = windowed ? WindowRows : songs.Length;
            for (int i = 0; i < rows; i++)
            {
                var item = MakeRow(t);
                if (item == null) continue;
                if (windowed)
                {
                    item.idsong = -1;
                    item.gameObject.SetActive(false);
                    _window![i] = item;
                    continue;
                }
                item.idsong = i;
                RectTransform.Of(item.gameObject).anchoredPosition = new Vector2(0f, firstRowY + RowHeight * i);
                setInfoItemSong(item.gameObject);
            }
        }
        if (filterBar != null) filterBar.Chosen = SetFilter;
        ApplyFilter();
    }

    private ItemSong? MakeRow(Transform list)
    {
        var row = Instantiate(itemSong!, list);
        var item = row.GetComponent<ItemSong>();
        if (item == null) return null;
        item.btnBgSong?.onClick.AddListener(() => btnPlayMusicClick(row));
        item.btnPlayMusic?.onClick.AddListener(() => btnPlayMusicClick(row));
        item.btnLike?.onClick.AddListener(() => btnLikeClick(row));
        item.btnPlayGame?.onClick.AddListener(() => btnPlayClick(row));
        item.btnRuns?.onClick.AddListener(() => OpenBestRuns(row));
        return item;
    }

    // ------------------------------------------------------------------ tabs

    /// <summary>Shows the songs <paramref name="filter"/> picks.</summary>
    public void SetFilter(SongFilter filter)
    {
        Filter = filter;
        filterBar?.Show(filter);
        ApplyFilter();
    }

    /// <summary>Whether the list's tab shows song <paramref name="id"/>: liked, or never played to a result.</summary>
    public bool Shows(int id) => Filter switch
    {
        SongFilter.Liked => Prefs.getLikeMusic(id),
        SongFilter.NotPlayed => !GameContext.Of(this).Runs.Played(id) && Prefs.getHighScoreMusic(id) <= 0,
        _ => true,
    };

    /// <summary>The rows of the tab's songs, one under the other in catalogue order; the others out of the list.</summary>
    private void ApplyFilter()
    {
        if (content == null) return;
        int shown = 0;
        _shownSongs.Clear();
        if (_window != null)
        {
            for (int id = 0; id < SongCount; id++)
                if (Shows(id)) _shownSongs.Add(id);
            shown = _shownSongs.Count;
            // The tab's songs take new places: every row of the window is refilled.
            foreach (var item in _window)
            {
                if (item == null) continue;
                item.idsong = -1;
                item.gameObject.SetActive(false);
            }
        }
        else
        {
            for (int i = 1; i < content.transform.childCount; i++)
            {
                var row = Row(i);
                if (row == null) continue;
                bool on = Shows(row.idsong);
                row.gameObject.SetActive(on);
                if (!on) continue;
                RectTransform.Of(row.gameObject).anchoredPosition = new Vector2(0f, firstRowY + RowHeight * shown);
                shown++;
            }
        }
        _shownRows = shown;
        if (txtNoneShown != null)
        {
            txtNoneShown.text = shown > 0 || SongCount == 0 ? "" : Filter == SongFilter.Liked
                ? "No liked songs yet: tap a song's heart to keep it here."
                : "You have played every song.";
        }
        changeSizeScroll();
        if (_window != null) PlaceWindow();
        RowsBuilt?.Invoke();
    }

    /// <summary>Gives the window's rows the tab's songs in view (and a few either side), refilling only the rows whose song changed.</summary>
    private void PlaceWindow()
    {
        if (content == null || _window == null) return;
        int count = _shownSongs.Count;
        // The content moves up (its y below 0) as the list scrolls down; the rows stand below its top edge.
        float top = -content.anchoredPosition.Y - firstRowY;
        int first = (int)MathF.Floor(top / RowHeight) - 3;
        first = Math.Clamp(first, 0, Math.Max(0, count - WindowRows));
        int last = Math.Min(count, first + WindowRows);
        bool refilled = false;
        for (int place = first; place < last; place++)
        {
            var item = _window[place % WindowRows];
            int song = _shownSongs[place];
            if (item == null || item.idsong == song) continue;
            var songs = Catalogue!.songs;
            if (item.idsong >= 0 && (songs[item.idsong].IsImported || songs[song].IsImported))
            {
                // An imported song's row carries parts of its own: a fresh row takes its place, so
                // none linger on another song's (shipped songs' rows are only refilled).
                var old = item.gameObject;
                old.SetActive(false);
                old.transform.SetParent(null, false);
                Destroy(old);
                item = MakeRow(content.transform);
                if (item == null) continue;
                _window[place % WindowRows] = item;
            }
            refilled = true;
            item.idsong = song;
            item.gameObject.SetActive(true);
            RectTransform.Of(item.gameObject).anchoredPosition = new Vector2(0f, firstRowY + RowHeight * place);
            setInfoItemSong(item.gameObject);
            ShowPreviewing(item, song + 1 == indexOldRound);
            item.busyMark?.SetActive(song == _busyRow && song >= 0);
        }
        if (refilled) RowsBuilt?.Invoke();
    }

    /// <summary>
    /// Scrolls <paramref name="scroll"/> so that <paramref name="song"/>'s row stands in the middle
    /// of the view, and returns that row (null when the tab leaves the song out).
    /// </summary>
    public ItemSong? BringIntoView(int song, ScrollContent? scroll)
    {
        if (content == null) return null;
        int place = _window != null ? _shownSongs.IndexOf(song) : -1;
        var item = _window == null ? RowOf(song) : null;
        if (_window == null && (item == null || !item.gameObject.activeSelf)) return null;
        if (_window != null && place < 0) return null;
        float top = item != null ? RectTransform.Of(item.gameObject).anchoredPosition.Y : firstRowY + RowHeight * place;
        if (scroll != null)
        {
            float view = scroll.viewRect.canvasRect.height, height = content.canvasRect.height;
            float range = height - view;
            if (range > 0f) scroll.verticalNormalizedPosition = Math.Clamp((top - (view - RowHeight) / 2f) / range, 0f, 1f);
        }
        if (_window != null)
        {
            // The window follows the scroll at once, so the row is made now.
            if (scroll == null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, -(top - firstRowY));
            PlaceWindow();
        }
        return RowOf(song);
    }

    /// <summary>The row showing <paramref name="song"/>, or null when it is not made (out of the window or left out by the tab).</summary>
    private ItemSong? RowOf(int song)
    {
        if (_window == null) return Row(song + 1);
        if (song < 0) return null;
        foreach (var item in _window)
            if (item != null && item.idsong == song) return item;
        return null;
    }

    private static void ShowPreviewing(ItemSong item, bool previewing)
    {
        var disc = item.Disc;
        if (disc != null)
        {
            disc.isRound = previewing;
            if (!previewing) disc.transform.localRotation = Quaternion.Identity;
        }
        item.Mark?.SetActive(previewing);
    }

    // ------------------------------------------------------------------ best runs

    public void OpenBestRuns(GameObject itemClick)
    {
        var item = itemClick.GetComponent<ItemSong>();
        var songs = Catalogue?.songs;
        if (item == null || bestRuns == null || songs == null || item.idsong < 0 || item.idsong >= songs.Length) return;
        bestRuns.Open(songs[item.idsong].s_Name, GameContext.Of(this).Runs.Best(songs[item.idsong].id));
    }

    /// <summary>The gear button: the settings screen.</summary>
    public void btnSettingsClick()
    {
        SoundManager.Instance.StopMusic();
        SceneLoader.LoadAsync(GameScenes.Settings);
    }

    /// <summary>The list grows downwards from its top edge: 265 units a song plus the header and footer.</summary>
    public void changeSizeScroll()
    {
        if (content == null) return;
        content.pivot = new Vector2(0.5f, 0f);
        content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, ContentWidth);
        int rows = _shownRows >= 0 ? _shownRows : SongCount;
        content.SetSizeWithCurrentAnchors(RectAxis.Vertical, RowHeight * rows + ContentExtraHeight);
    }

    public void setInfoItemSong(GameObject row)
    {
        var item = row.GetComponent<ItemSong>();
        var songs = Catalogue?.songs;
        if (item == null || songs == null || item.idsong < 0 || item.idsong >= songs.Length) return;
        int id = item.idsong;
        var prefs = Prefs;
        if (prefs.getTypeMusic(id) == TypeSong.Default)
        {
            SetSprite(item.DiscImage, spCD);
            SetSprite(item.PlayImage, spBtnPlay);
            SetSprite(item.BackgroundImage, spBgSongChosen);
            if (item.txtScore != null) item.txtScore.text = prefs.getHighScoreMusic(id).ToString(CultureInfo.InvariantCulture);
            var stars = item.Stars;
            int rank = prefs.getRankMusic(id);
            // A row may have shown another song before: every star slot is set.
            for (int j = 0; stars != null && j < stars.childCount; j++) stars.GetChild(j).gameObject.SetActive(j < rank);
            item.groupStar?.SetActive(true);
            item.txtViewVideo?.SetActive(false);
        }
        else
        {
            SetSprite(item.DiscImage, spCdReward);
            SetSprite(item.PlayImage, spBtnReward);
            item.groupStar?.SetActive(false);
            item.txtViewVideo?.SetActive(true);
            SetSprite(item.BackgroundImage, spBgSongVideo);
        }
        if (item.txtName != null) item.txtName.text = songs[id].s_Name;
        if (item.txtFacts != null) item.txtFacts.text = GameContext.Of(this).FactsOf(songs[id]).Line;
        SetSprite(item.HeartImage, prefs.getLikeMusic(id) ? spHeartLike : spHeartNoLike);
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.sprite = sprite;
    }

    private ItemSong? Row(int childIndex)
    {
        if (content == null || childIndex < 1 || childIndex >= content.transform.childCount) return null;
        return content.transform.GetChild(childIndex).gameObject.GetComponent<ItemSong>();
    }

    // ------------------------------------------------------------------ row buttons

    public void btnPlayMusicClick(GameObject itemClick)
    {
        var item = itemClick.GetComponent<ItemSong>();
        if (item == null || item.idsong < 0) return;
        PreviewSong(item.idsong);
    }

    /// <summary>Previews <paramref name="song"/> on the menu player and marks its row (when it is made).</summary>
    private void PreviewSong(int song)
    {
        idSongPlay = song;
        if (idSongPlay + 1 != indexOldRound)
        {
            var old = RowOf(indexOldRound == 0 ? 0 : indexOldRound - 1);
            if (old != null)
            {
                var oldDisc = old.Disc;
                if (oldDisc != null)
                {
                    oldDisc.isRound = false;
                    oldDisc.transform.localRotation = Quaternion.Identity;
                }
                old.Mark?.SetActive(false);
            }
        }
        SoundManager.Instance.PlayMusic(idSongPlay, true);
        var songs = Catalogue?.songs;
        if (songs != null && idSongPlay >= 0 && idSongPlay < songs.Length)
        {
            ShownSongIndex = idSongPlay;
            if (txtShowNameSong != null) txtShowNameSong.text = songs[idSongPlay].s_Name;
        }
        var item = RowOf(song);
        if (item != null)
        {
            item.Mark?.SetActive(true);
            var disc = item.Disc;
            if (disc != null) disc.isRound = true;
        }
        indexOldRound = idSongPlay + 1;
    }

    public void btnLikeClick(GameObject itemClick)
    {
        var item = itemClick.GetComponent<ItemSong>();
        if (item == null) return;
        idSongPlay = item.idsong;
        var songs = Catalogue?.songs;
        int id = songs != null && idSongPlay >= 0 && idSongPlay < songs.Length ? songs[idSongPlay].id : idSongPlay;
        var prefs = Prefs;
        if (prefs.getLikeMusic(id))
        {
            prefs.setLikeMusic(id, 0);
            SetSprite(item.HeartImage, spHeartNoLike);
        }
        else
        {
            prefs.setLikeMusic(id, 1);
            SetSprite(item.HeartImage, spHeartLike);
        }
        // An unliked song leaves the liked tab at once.
        if (Filter == SongFilter.Liked) ApplyFilter();
    }

    public void btnPlayClick(GameObject itemClick)
    {
        var item = itemClick.GetComponent<ItemSong>();
        if (item == null) return;
        idSongPlay = item.idsong;
        if (Prefs.getTypeMusic(idSongPlay) != TypeSong.Ad)
        {
            Prefs.MusicPlay = idSongPlay;
            playGame();
            return;
        }
        AdsController.Instance.ShowWithCallback(_onVideoComplete!, _onVideoFailed!);
    }

    /// <summary>The big play button plays the song the header names, as that song's own play button would (a locked one asks for its video).</summary>
    public void btnCenterClick()
    {
        int shown = ShownSongIndex;
        if (shown < 0) return;
        var row = Row(shown + 1);
        if (row != null) btnPlayClick(row.gameObject);
    }

    /// <summary>The timing button: the calibration screen.</summary>
    public void btnTimingClick()
    {
        SoundManager.Instance.StopMusic();
        SceneLoader.LoadAsync(GameScenes.Calibration);
    }

    public void playGame()
    {
        SoundManager.Instance.StopMusic();
        StartRoutine(LoadPlayScene());
    }

    private IEnumerator LoadPlayScene()
    {
        PlayerAndPlatformGO?.SetActive(false);
        panelLoading?.SetActive(true);
        yield return Wait.Seconds(GameContext.Of(this).Timings.SongListLoadDelay);
        var op = SceneLoader.LoadAsync(GameScenes.Play);
        while (!op.IsDone) yield return null;
    }

    // ------------------------------------------------------------------ unlock video

    public void activeSong()
    {
        Prefs.setTypeMusic(idSongPlay, TypeSong.Default);
        if (content == null) return;
        for (int i = 1; i < content.transform.childCount; i++)
        {
            var row = Row(i);
            if (row != null && row.idsong == idSongPlay) setInfoItemSong(row.gameObject);
        }
    }

    public void OnCompleteVideoAds() => activeSong();

    /// <summary>No video could be shown: the row stays locked and the player is told why nothing happened.</summary>
    public void onCompleteFailed()
    {
        Log.Info("onCompleteFailed");
        toast?.Show(UIGamePlayController.NoVideoMessage);
    }
}
