using System.Collections;
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>
/// The play scene's overlay: its panels and texts (the scene builds them), the loading, start and
/// error panels, the score, the landing flashes and the scene changes. The continue offer, the
/// result and the offer of another song are its parts (<see cref="Continue"/>, <see cref="Result"/>,
/// <see cref="Offer"/>), reached also under the overlay's own names that the scene's buttons call.
/// </summary>
public sealed class UIGamePlayController : SceneSingleton<UIGamePlayController>
{
    public GameObject? NumberInCanvas;
    public Text? Score;
    public GameObject? panelStart;
    public GameObject? panelLoading;
    public GameObject? panelContinue;
    public GameObject? btnNoThanks;
    public GameObject? panelReplay;
    public Text? txtNameSong;
    public Text? txtScore;
    public Transform? FrontStars;
    public Image? ItemSongNew;
    public Image? DiskSongNew;
    public GameObject? btnPlayGameNewSong;
    public AutoRound? autoRoundBtnView;
    public Text? txtNameNewSong;
    public Text? TextUnlock;
    public GameObject? groupStar;
    public Sprite? spBtnPlay, spBGNormal, spDiskNormal;
    public Sprite? spBtnReward, spBgReward, spDiskReward;
    public GameObject? goodEffect;
    public GameObject? PerfectEffect;

    /// <summary>Scene content: the song's best score under the result's score.</summary>
    public Text? txtBest;

    /// <summary>Scene content: the wash of colour when the ball takes a new one.</summary>
    public ScreenFlash? screenFlash;

    /// <summary>Scene content: the result's line of the run's facts.</summary>
    public RunFactsView? runFacts;

    /// <summary>Scene content: the message bar over the overlay (no video, a saved picture).</summary>
    public Toast? toast;

    /// <summary>What the player reads when a rewarded video was asked for and none can be shown.</summary>
    public const string NoVideoMessage = "No video right now";

    /// <summary>Scene content: the panel that explains why a run cannot start, and its text.</summary>
    public GameObject? panelError;
    public Text? txtError;

    public float fillPercent;
    public int score;
    public int indexPlatformDie;

    private Action? _onVideoComplete;
    private Action? _onVideoFailed;

    public UIGamePlayController()
    {
        Continue = new ContinueOffer(this);
        Result = new RunResult(this);
        Offer = new SongOffer(this);
        Sharing = new ResultShare(this);
    }

    /// <summary>The continue offer after a fall.</summary>
    public ContinueOffer Continue { get; }

    /// <summary>The result panel: figures and stars.</summary>
    public RunResult Result { get; }

    /// <summary>The result's offer of another song.</summary>
    public SongOffer Offer { get; }

    /// <summary>The result's share button: a picture, the clipboard.</summary>
    public ResultShare Sharing { get; }

    /// <summary>Scene content: the part of the result panel a shared picture shows.</summary>
    public GameObject? resultCard;

    // The parts' state under the overlay's own names.
    public Routine? timerContinue => Continue.Timer;
    public bool viewVideoContinue { get => Continue.Chosen; set => Continue.Chosen = value; }
    public bool viewVideoUnlockSong { get => Offer.WatchingVideo; set => Offer.WatchingVideo = value; }
    public int idSongNew { get => Offer.SongId; set => Offer.SongId = value; }

    /// <summary>Stars shown on the result panel (0 to 3), once the count has finished; -1 before.</summary>
    public int ResultStars => Result.Stars;

    public bool ShowingResult => panelReplay != null && panelReplay.activeSelf;
    public bool ShowingContinueOffer => panelContinue != null && panelContinue.activeSelf;
    public bool ShowingStartPanel => panelStart != null && panelStart.activeSelf;

    /// <summary>The run's sound is ready (a tap on the start panel starts it at once).</summary>
    public bool SoundReady => GameManager.InstanceOrNull?.SoundReady == true;

    protected override void OnRegistered()
    {
        _onVideoComplete = OnCompleteVideoAds;
        _onVideoFailed = onCompleteFailed;
    }

    private PrefsController Prefs => GameContext.Of(this).Prefs;

    protected override void Start()
    {
        panelContinue?.SetActive(false);
        panelReplay?.SetActive(false);
        NumberInCanvas?.SetActive(false);
    }

    public void StartGame()
    {
        panelLoading?.SetActive(false);
        panelStart?.SetActive(true);
    }

    protected override void Update()
    {
        // Space, Enter or the pad's south button tap the start panel, as a press on it does.
        if (ShowingStartPanel && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(GamepadButton.South)))
            PanelStart_Click();
    }

    public void PanelStart_Click()
    {
        var gm = GameManager.Instance;
        if (gm.LoadError != null || gm.IsRunning) return;
        panelStart?.SetActive(false);
        NumberInCanvas?.SetActive(true);
        // Said in the log, so that a test of the whole program can tell that the tap was taken.
        Log.Info("The run starts");
        gm.StartGame();
    }

    public void UpdateScore(int score)
    {
        Score?.SetNumber(score);
        this.score = score;
    }

    public void UpdateFillPercent(float percent)
    {
        fillPercent = percent;
        Log.Info(CultureInfo.InvariantCulture, $"{percent}");
    }

    public void ShowEffect(TypeEffect type)
    {
        goodEffect?.SetActive(false);
        PerfectEffect?.SetActive(false);
        if (type == TypeEffect.PERFECT) PerfectEffect?.SetActive(true);
        else goodEffect?.SetActive(true);
    }

    // ------------------------------------------------------------------ the continue offer

    public void PreGameOver() => Continue.Open();

    public void btnContinueClick() => Continue.WatchVideo(_onVideoComplete!, _onVideoFailed!);

    public void btnNoThanksClick() => Continue.Decline();

    /// <summary>A rewarded video paid: it unlocks the offered song, or continues the run.</summary>
    public void OnCompleteVideoAds()
    {
        if (viewVideoUnlockSong) activeNewSong(idSongNew);
        else if (viewVideoContinue)
        {
            viewVideoContinue = false;
            GameContinue();
        }
    }

    /// <summary>
    /// No rewarded video could be shown: the player is told, the pending choice is undone, and a
    /// continue offer whose time ran out meanwhile ends now, as if it had not been answered.
    /// </summary>
    public void onCompleteFailed()
    {
        Log.Info("onCompleteFailed");
        bool wasContinue = viewVideoContinue;
        viewVideoContinue = false;
        viewVideoUnlockSong = false;
        toast?.Show(NoVideoMessage);
        if (wasContinue && Continue.RanOut && ShowingContinueOffer) GameOver();
    }

    public void GameContinue() => Continue.Continue();

    // ------------------------------------------------------------------ the result

    /// <summary>
    /// The run is over: the result panel with the run's figures (the best kept if beaten) and its
    /// stars, the offer of another song, the first start done, the result event, and an
    /// interstitial when the pacing allows one.
    /// </summary>
    public void GameOver()
    {
        Log.Warning("GameOver");
        panelContinue?.SetActive(false);
        NumberInCanvas?.SetActive(false);
        var gm = GameManager.Instance;
        var prefs = Prefs;
        var data = gm.dataSong;
        int index = prefs.MusicPlay;
        if (data == null || index < 0 || index >= data.songs.Length) return;
        var song = data.songs[index];
        int best = ScoreRecord.RecordBest(prefs, song.id, score);
        Result.Show(song, score, best);
        var stats = gm.playerCtrl?.Stats ?? new RunStats();
        runFacts?.Show(stats);
        RecordRun(song, stats, gm.IsContinued);
        Offer.Prepare();
        panelReplay?.SetActive(true);
        Result.Record(fillPercent);
        if (gm.IsFirst) prefs.setFirstApp(false);
        ReportResult(song);
        // The song just played is no longer one to advertise.
        FeaturedSongs.Update(GameContext.Of(this));
        ShowPacedInterstitial(gm);
    }

    /// <summary>Keeps the finished run in the player's records.</summary>
    private void RecordRun(Song song, RunStats stats, bool continued)
    {
        int progress = Math.Clamp(GameEventManager.RoundWhole(fillPercent * 100f), 0, 100);
        GameContext.Of(this).Runs.Add(new RunRecord(song.id, DateTime.UtcNow, score, progress,
            stats.Perfects, stats.Goods, stats.LongestChain, stats.Stars, continued));
    }

    /// <summary>An interstitial after the result, when the pacing allows one after this run.</summary>
    private static void ShowPacedInterstitial(GameManager gm)
    {
        var pacing = AdsSettingManager.Instance;
        int landed = Math.Max(0, (gm.playerCtrl?.indexNextPlatform ?? 1) - 1);
        if (pacing.RunEnded(landed, gm.Won) && AdsController.Instance.ShowInterstitial()) pacing.InterstitialShown();
    }

    /// <summary>
    /// The analytics event of the result: progress in whole percent, and the song's place in whole
    /// seconds when the run ended (the continue offer stops the music, so it is read then).
    /// </summary>
    private void ReportResult(Song song)
    {
        int progress = GameEventManager.RoundWhole(fillPercent * 100f);
        int playtime = GameEventManager.RoundWhole(GameManager.Instance.TimeAtEnd);
        GameEventManager.Instance.SongResult(song.s_Name, song.id, song.typeSong.EventName(), progress, score, playtime, 0);
    }

    // ------------------------------------------------------------------ the offer of another song

    public void btnPlayNewSongClick()
    {
        if (Offer.Play(_onVideoComplete!, _onVideoFailed!)) StartRoutine(LoadSceneAsync(SceneLoader.ActiveSceneIndex));
    }

    public void activeNewSong(int idSongNew) => Offer.Unlock(idSongNew);

    public void btnViewNewSongClick() => Offer.Preview();

    public void GameStart() => SoundManager.Instance.PlayMusic(Prefs.MusicPlay, false);

    public void btnHomeClick()
    {
        panelReplay?.SetActive(false);
        panelLoading?.SetActive(true);
        StartRoutine(LoadSceneAsync(1));
    }

    public void btnRePlayClick()
    {
        Log.Info("btnRePlayClick");
        panelReplay?.SetActive(false);
        panelLoading?.SetActive(true);
        StartRoutine(LoadSceneAsync(SceneLoader.ActiveSceneIndex));
    }

    public void btnShareClick()
    {
        Log.Info("btnShareClick");
        Sharing.Share();
    }

    private IEnumerator LoadSceneAsync(int index)
    {
        panelLoading?.SetActive(true);
        panelStart?.SetActive(false);
        panelReplay?.SetActive(false);
        panelContinue?.SetActive(false);
        var op = SceneLoader.LoadAsync(index);
        while (!op.IsDone) yield return null;
    }

    /// <summary>The run cannot start: say why, with a way back to the song list; nothing stored changes.</summary>
    public void ShowLoadError(string reason)
    {
        panelLoading?.SetActive(false);
        panelStart?.SetActive(false);
        if (txtError != null) txtError.text = "This song can't be played right now.\n" + reason;
        panelError?.SetActive(true);
    }

    public void btnErrorBackClick()
    {
        panelError?.SetActive(false);
        panelLoading?.SetActive(true);
        StartRoutine(LoadSceneAsync(1));
    }
}
