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
/// The play scene's overlay: loading and start panels, the score, the landing flashes, the
/// continue offer, the result with its stars and the offer of another song, and the scene changes.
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

    /// <summary>Scene content: the panel that explains why a run cannot start, and its text.</summary>
    public GameObject? panelError;
    public Text? txtError;

    public float fillPercent;
    public int score;
    public Routine? timerContinue;
    public bool viewVideoContinue;
    public bool viewVideoUnlockSong;
    public int idSongNew;
    public int indexPlatformDie;

    private Action? _onVideoComplete;
    private Action? _onVideoFailed;

    /// <summary>Stars counted on the result panel (0 to 3), once the count has finished.</summary>
    public int ResultStars { get; private set; } = -1;

    public bool ShowingResult => panelReplay != null && panelReplay.activeSelf;
    public bool ShowingContinueOffer => panelContinue != null && panelContinue.activeSelf;
    public bool ShowingStartPanel => panelStart != null && panelStart.activeSelf;

    protected override void OnRegistered()
    {
        _onVideoComplete = OnCompleteVideoAds;
        _onVideoFailed = onCompleteFailed;
    }

    private PrefsController Prefs => GameContext.Of(this).Prefs;

    private GameTimings Timings => GameContext.Of(this).Timings;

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

    public void PanelStart_Click()
    {
        var gm = GameManager.Instance;
        if (gm.LoadError != null || gm.IsRunning) return;
        panelStart?.SetActive(false);
        NumberInCanvas?.SetActive(true);
        gm.StartGame();
    }

    public void UpdateScore(int score)
    {
        if (Score != null) Score.text = score.ToString(CultureInfo.InvariantCulture);
        this.score = score;
    }

    public void UpdateFillPercent(float percent)
    {
        fillPercent = percent;
        Log.Info(percent.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowEffect(TypeEffect type)
    {
        goodEffect?.SetActive(false);
        PerfectEffect?.SetActive(false);
        if (type == TypeEffect.PERFECT) PerfectEffect?.SetActive(true);
        else goodEffect?.SetActive(true);
    }

    public void PreGameOver()
    {
        AudioManager.Instance.StopMusic(false);
        timerContinue = StartRoutine(ContinueOffer());
    }

    private IEnumerator ContinueOffer()
    {
        panelContinue?.SetActive(true);
        btnNoThanks?.SetActive(false);
        NumberInCanvas?.SetActive(false);
        yield return Wait.Seconds(Timings.NoThanksDelay);
        btnNoThanks?.SetActive(true);
        yield return Wait.Seconds(Timings.ContinueOfferRest);
        if (!viewVideoContinue) GameOver();
    }

    public void btnContinueClick()
    {
        Log.Info("btnContinueClick");
        viewVideoContinue = true;
        AdsController.Instance.ShowWithCallback(_onVideoComplete!, _onVideoFailed!);
    }

    public void btnNoThanksClick()
    {
        Log.Info("btnNoThanksClick");
        viewVideoContinue = true;
        GameOver();
    }

    public void OnCompleteVideoAds()
    {
        if (viewVideoUnlockSong) activeNewSong(idSongNew);
        else if (viewVideoContinue)
        {
            viewVideoContinue = false;
            GameContinue();
        }
    }

    public void onCompleteFailed()
    {
        Log.Info("onCompleteFailed");
        viewVideoContinue = false;
        viewVideoUnlockSong = false;
    }

    public void GameContinue()
    {
        StopRoutine(timerContinue);
        panelContinue?.SetActive(false);
        GameManager.Instance.ContinueGame();
    }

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
        if (txtNameSong != null) txtNameSong.text = song.s_Name;
        if (txtScore != null) txtScore.text = score.ToString(CultureInfo.InvariantCulture);
        int best = prefs.getHighScoreMusic(song.id);
        if (best < score) prefs.setHighScoreMusic(song.id, score);
        if (txtBest != null) txtBest.text = best < score && best > 0 ? "NEW BEST!" : "BEST " + Math.Max(best, score).ToString(CultureInfo.InvariantCulture);
        LoadSongReward();
        panelReplay?.SetActive(true);
        StartRoutine(CalculationStar());
        if (gm.IsFirst) prefs.setFirstApp(false);
        int progress = GameEventManager.RoundWhole(fillPercent * 100f);
        int playtime = GameEventManager.RoundWhole(AudioManager.Instance.GetTime());
        GameEventManager.Instance.SongResult(song.s_Name, song.id, song.typeSong.ToString(), progress, score, playtime, 0);
        AdsController.Instance.ShowInterstitial();
    }

    private IEnumerator CalculationStar()
    {
        int stars = 0;
        if (fillPercent > 0f)
        {
            SetStar(FrontStars, 0);
            stars = 1;
        }
        yield return Wait.Seconds(Timings.ResultStarStep);
        if (fillPercent > 0.5f)
        {
            SetStar(FrontStars, 1);
            stars = 2;
        }
        yield return Wait.Seconds(Timings.ResultStarStep);
        if (fillPercent >= 1f)
        {
            SetStar(FrontStars, 2);
            stars = 3;
        }
        var prefs = Prefs;
        int id = prefs.MusicPlay;
        if (prefs.getRankMusic(id) < stars) prefs.setRankMusic(id, stars);
        ResultStars = stars;
    }

    private static void SetStar(Transform? holder, int index)
    {
        if (holder != null && index < holder.childCount) holder.GetChild(index).gameObject.SetActive(true);
    }

    private void LoadSongReward()
    {
        var songs = GameManager.Instance.dataSong?.songs;
        if (songs == null || songs.Length == 0) return;
        var prefs = Prefs;
        for (int k = 0; k < songs.Length; k++)
        {
            if (prefs.getTypeMusic(k) != TypeSong.Ad) continue;
            SetImage(btnPlayGameNewSong?.GetComponent<Image>(), spBtnReward);
            SetImage(ItemSongNew, spBgReward);
            SetImage(DiskSongNew, spDiskReward);
            if (txtNameNewSong != null) txtNameNewSong.text = songs[k].s_Name;
            idSongNew = k;
            TextUnlock?.gameObject.SetActive(true);
            groupStar?.SetActive(false);
            return;
        }
        idSongNew = gameObject.World.Random.Range(0, songs.Length);
        Log.Warning(txtNameNewSong?.text ?? "");
        if (txtNameNewSong != null) txtNameNewSong.text = songs[idSongNew].s_Name;
        Log.Warning(txtNameNewSong?.text ?? "");
        TextUnlock?.gameObject.SetActive(false);
        if (groupStar != null && groupStar.transform.childCount > 2)
        {
            var starHolder = groupStar.transform.GetChild(1);
            int rank = prefs.getRankMusic(idSongNew);
            for (int j = 1; j <= rank && j - 1 < starHolder.childCount; j++) starHolder.GetChild(j - 1).gameObject.SetActive(true);
            var best = groupStar.transform.GetChild(2).gameObject.GetComponent<Text>();
            if (best != null) best.text = prefs.getHighScoreMusic(idSongNew).ToString(CultureInfo.InvariantCulture);
        }
        groupStar?.SetActive(true);
    }

    private static void SetImage(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.sprite = sprite;
    }

    public void btnPlayNewSongClick()
    {
        var type = Prefs.getTypeMusic(idSongNew);
        Log.Info("btnPlayNewSongClick =>" + type.ToString());
        if (type == TypeSong.Ad)
        {
            viewVideoUnlockSong = true;
            AdsController.Instance.ShowWithCallback(_onVideoComplete!, _onVideoFailed!);
            return;
        }
        Prefs.MusicPlay = idSongNew;
        StartRoutine(LoadSceneAsync(SceneLoader.ActiveSceneIndex));
    }

    public void activeNewSong(int idSongNew)
    {
        Prefs.setTypeMusic(idSongNew, TypeSong.Default);
        SetImage(btnPlayGameNewSong?.GetComponent<Image>(), spBtnPlay);
        SetImage(ItemSongNew, spBGNormal);
        SetImage(DiskSongNew, spDiskNormal);
        TextUnlock?.gameObject.SetActive(false);
        viewVideoUnlockSong = false;
        groupStar?.SetActive(true);
    }

    public void btnViewNewSongClick()
    {
        Log.Info("btnViewNewSongClick");
        if (autoRoundBtnView != null) autoRoundBtnView.isRound = true;
        SoundManager.Instance.PlayMusic(idSongNew, true);
    }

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

    public void btnShareClick() => Log.Info("btnShareClick");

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
