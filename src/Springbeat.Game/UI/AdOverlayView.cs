using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// Draws what our ad network has on screen — the full-screen card of one of our songs, or the
/// rewarded video's count-down — over every scene, with its close and skip buttons. On a headless
/// run whose network clock is manual, it steps that clock with the frame's real time, so ads take
/// the same frames every run.
/// </summary>
public sealed class AdOverlayView : Behaviour
{
    private GameObject? _panel;
    private Text? _title;
    private Text? _song;
    private Text? _count;
    private Text? _pitch;
    private GameObject? _close;
    private GameObject? _skip;
    private int _shownSeconds = -1;
    private AdOverlayKind _shownKind;

    /// <summary>Only the view beside the live ad controller draws and steps the clock (a copy arriving with a later scene is on its way out).</summary>
    private bool IsLive => ReferenceEquals(AdsController.InstanceOrNull, gameObject.GetComponent<AdsController>());

    protected override void Awake()
    {
        if (!IsLive) return;
        var canvas = new GameObject("AdCanvas", transform);
        canvas.AddComponent<Canvas>().sortOrder = 100;
        RectTransform.Of(canvas).Stretch();
        var panel = Fill(canvas.transform, "AdPanel");
        AddImage(panel, new Color(0.01f, 0.01f, 0.03f, 0.97f));
        var card = Image(panel.transform, "Card", Center, V(0, -40), V(900, 1300), new Color(0.12f, 0.1f, 0.26f), 60, Look.SpriteOf(Look.CardLocked));
        _title = Label(card.transform, "Kind", "", TopCenter, V(0, 70), V(800, 80), 44, Dim, bold: true);
        // The disc spins about its middle: it sits centred in a holder placed on the card.
        var discHolder = Rect(card.transform, "DiscHolder", TopCenter, V(0, 220), V(480, 480));
        Image(discHolder.transform, "Disc", Center, V(0, 0), V(480, 480), Color.white, 240, Look.SpriteOf(Look.DiscFree)).gameObject.AddComponent<Springbeat.Game.Play.AutoRound>().isRound = true;
        _song = Label(card.transform, "Song", "", TopCenter, V(0, 760), V(820, 120), 70, Ink, bold: true);
        _pitch = Label(card.transform, "Pitch", SongPitch, TopCenter, V(0, 880), V(820, 70), 40, Gold);
        _count = Label(card.transform, "Count", "", TopCenter, V(0, 980), V(820, 90), 52, Accent2, bold: true);
        _close = Button(card.transform, "BtnClose", "CLOSE", TopCenter, V(0, 1110), V(380, 120), Accent, OnClose, 48).gameObject;
        _skip = Button(panel.transform, "BtnSkip", "Skip ✕", TopRight, V(-40, 60), V(220, 90), new Color(1f, 1f, 1f, 0.12f), OnSkip, 36, Dim).gameObject;
        _panel = panel;
        panel.SetActive(false);
    }

    /// <summary>Under a song the player has still to discover.</summary>
    public const string SongPitch = "New on Springbeat — play it now!";

    /// <summary>The card for the game itself, when every song has been played.</summary>
    public const string GamePitch = "Every song a new bounce — play on!";

    // The count-down's captions, made with the view: a video's every second must not make a string.
    private readonly string[] _rewardCounts = Counts("Reward in ");
    private readonly string[] _closeCounts = Counts("Close in ");

    private static string[] Counts(string head)
    {
        var all = new string[61];
        for (int i = 0; i < all.Length; i++) all[i] = head + i.ToString(CultureInfo.InvariantCulture) + "…";
        return all;
    }

    private static string CountDown(string[] made, string head, int secs)
        => (uint)secs < (uint)made.Length ? made[secs] : head + secs.ToString(CultureInfo.InvariantCulture) + "…";

    private void OnClose() => GameContext.Of(this).Ads.Close();
    private void OnSkip() => GameContext.Of(this).Ads.Skip();

    protected override void Update()
    {
        if (_panel == null) return;
        var net = GameContext.Of(this).Ads;
        if (net.Clock.IsManual)
        {
            net.Clock.Advance(Time.unscaledDeltaTime);
            net.WaitIdle();
        }
        var o = net.Overlay;
        if (!o.IsShowing)
        {
            if (_panel.activeSelf) _panel.SetActive(false);
            return;
        }
        if (!_panel.activeSelf) _panel.SetActive(true);
        int secs = (int)MathF.Ceiling(o.SecondsLeft);
        if (secs == _shownSeconds && o.Kind == _shownKind && _close!.activeSelf == o.Closable) return;
        _shownSeconds = secs;
        _shownKind = o.Kind;
        bool video = o.Kind == AdOverlayKind.RewardedVideo;
        _title!.text = video ? "REWARDED VIDEO" : "ADVERTISEMENT";
        bool generic = o.SongTitle.Length == 0;
        _song!.text = generic ? "Springbeat" : o.SongTitle;
        _pitch!.text = generic ? GamePitch : SongPitch;
        _count!.text = video
            ? (o.Closable ? "Reward earned!" : CountDown(_rewardCounts, "Reward in ", secs))
            : (o.Closable ? "" : CountDown(_closeCounts, "Close in ", secs));
        // Said in the log, so that a test of the whole program can tell a press before it from one after.
        if (o.Closable && !_close!.activeSelf) Log.Info("The advertisement's close button shows");
        _close!.SetActive(o.Closable);
        _skip!.SetActive(o.CanSkip);
    }
}
