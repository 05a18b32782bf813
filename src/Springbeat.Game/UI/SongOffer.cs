using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>
/// The result's offer of another song: the first locked song (unlocked by a rewarded video), else a
/// random one with its stars and best; its preview, and playing it. Part of the play overlay, on its card.
/// </summary>
public sealed class SongOffer
{
    private readonly UIGamePlayController _ui;

    internal SongOffer(UIGamePlayController ui) => _ui = ui;

    /// <summary>The offered song's number in the catalogue.</summary>
    public int SongId;

    /// <summary>Set while the unlock video is asked for.</summary>
    public bool WatchingVideo;

    private PrefsController Prefs => GameContext.Of(_ui).Prefs;

    /// <summary>Fills the card: a locked song first, else a random one other than the song just played.</summary>
    public void Prepare()
    {
        var songs = GameManager.Instance.dataSong?.songs;
        if (songs == null || songs.Length == 0) return;
        var prefs = Prefs;
        for (int k = 0; k < songs.Length; k++)
        {
            if (prefs.getTypeMusic(k) != TypeSong.Ad) continue;
            SetImage(_ui.btnPlayGameNewSong?.GetComponent<Image>(), _ui.spBtnReward);
            SetImage(_ui.ItemSongNew, _ui.spBgReward);
            SetImage(_ui.DiskSongNew, _ui.spDiskReward);
            ShowTitle(songs[k].s_Name);
            SongId = k;
            _ui.TextUnlock?.gameObject.SetActive(true);
            _ui.groupStar?.SetActive(false);
            return;
        }
        // Another song: the one just played is left out of the draw (one draw, as before).
        int played = prefs.MusicPlay;
        bool leaveOut = songs.Length > 1 && played >= 0 && played < songs.Length;
        SongId = _ui.gameObject.World.Random.Range(0, leaveOut ? songs.Length - 1 : songs.Length);
        if (leaveOut && SongId >= played) SongId++;
        Log.Warning(_ui.txtNameNewSong?.text ?? "");
        ShowTitle(songs[SongId].s_Name);
        Log.Warning(_ui.txtNameNewSong?.text ?? "");
        _ui.TextUnlock?.gameObject.SetActive(false);
        var group = _ui.groupStar;
        if (group != null && group.transform.childCount > 2)
        {
            var starHolder = group.transform.GetChild(1);
            int rank = prefs.getRankMusic(SongId);
            for (int j = 1; j <= rank && j - 1 < starHolder.childCount; j++) starHolder.GetChild(j - 1).gameObject.SetActive(true);
            var best = group.transform.GetChild(2).gameObject.GetComponent<Text>();
            if (best != null) best.text = prefs.getHighScoreMusic(SongId).ToString(CultureInfo.InvariantCulture);
        }
        group?.SetActive(true);
    }

    /// <summary>The card's title line: a long title is made smaller, then cut, so it never runs into the caption under it.</summary>
    public const float TitleWidth = 420f;
    public const float TitleSize = 48f;
    public const float SmallestTitleSize = 34f;

    private void ShowTitle(string title)
    {
        if (_ui.txtNameNewSong != null) TitleFit.Fit(_ui.txtNameNewSong, title, TitleWidth, TitleSize, SmallestTitleSize);
    }

    private static void SetImage(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.sprite = sprite;
    }

    /// <summary>The card's play button: a locked song asks for the video, a free one becomes the chosen song and its run loads.</summary>
    /// <returns>True when the run of the offered song should load.</returns>
    public bool Play(Action onComplete, Action onFail)
    {
        var type = Prefs.getTypeMusic(SongId);
        Log.Info("btnPlayNewSongClick =>" + type.ToString());
        if (type == TypeSong.Ad)
        {
            WatchingVideo = true;
            AdsController.Instance.ShowWithCallback(onComplete, onFail);
            return false;
        }
        Prefs.MusicPlay = SongId;
        return true;
    }

    /// <summary>The video paid: the song is free from now on and the card shows it so.</summary>
    public void Unlock(int songId)
    {
        Prefs.setTypeMusic(songId, TypeSong.Default);
        SetImage(_ui.btnPlayGameNewSong?.GetComponent<Image>(), _ui.spBtnPlay);
        SetImage(_ui.ItemSongNew, _ui.spBGNormal);
        SetImage(_ui.DiskSongNew, _ui.spDiskNormal);
        _ui.TextUnlock?.gameObject.SetActive(false);
        WatchingVideo = false;
        _ui.groupStar?.SetActive(true);
    }

    /// <summary>The disc: the offered song's preview, and the disc spins.</summary>
    public void Preview()
    {
        Log.Info("btnViewNewSongClick");
        if (_ui.autoRoundBtnView != null) _ui.autoRoundBtnView.isRound = true;
        SoundManager.Instance.PlayMusic(SongId, true);
    }
}
