/*
 * Builds the whole interface of a run on one canvas and connects it to a UIGamePlayController.
 * Build creates the panels one after another, stores each in a field of the controller and points
 * the buttons at its click methods, so the controller can later switch panels and fill in texts
 * without searching for them. PauseOverlay adds the pause layers to the same canvas, and
 * AddNavigator then ties key and pad navigation to both controllers. Sibling order is drawing
 * order, so the order of the build calls matters.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>The play scene's interface: loading, start, score, flashes, continue offer, result, error.</summary>
public static class PlayOverlay
{
    /// <summary>
    /// Returns the controller with its panels attached; PlayScene then links its screen flash to
    /// the ball. The catalogue may be null when it could not be read, and is only passed on to the
    /// start panel's caption, so the overlay is built either way.
    /// </summary>
    public static UIGamePlayController Build(DataSong? catalogue)
    {
        var canvas = Canvas("PlayCanvas", 10);
        var root = canvas.transform;
        var ui = canvas.AddComponent<UIGamePlayController>();

        // Score.
        var number = Fill(root, "NumberInCanvas");
        ui.NumberInCanvas = number;
        ui.Score = Label(number.transform, "Score", "0", TopCenter, V(0, 150), V(600, 200), 150, Ink, bold: true, outline: true);

        ui.screenFlash = ScreenFlash.Create(root);

        // Landing flashes.
        ui.goodEffect = Flash(root, "GoodEffect", "GOOD", Accent2);
        ui.PerfectEffect = Flash(root, "PerfectEffect", "PERFECT", Gold);

        // Start panel: the whole screen is the button.
        var start = Fill(root, "PanelStart");
        // All but invisible, yet it gives the button an image as large as the screen to be hit on.
        AddImage(start, new Color(0f, 0f, 0f, 0.001f));
        start.AddComponent<Button>().onClick.AddListener(ui.PanelStart_Click);
        ui.panelStart = start;
        var songName = Label(start.transform, "SongName", "", TopCenter, V(0, 330), V(1000, 120), 76, Ink, bold: true, outline: true);
        Label(start.transform, "Tap", "TAP TO START", BottomCenter, V(0, -250), V(1000, 120), 84, Gold, bold: true, outline: true);
        Label(start.transform, "Hint", StartHint, BottomCenter, V(0, -60), V(1040, 190), 36, Dim);
        start.AddComponent<StartPanelCaption>().Bind(songName, catalogue);
        start.SetActive(false);

        // Loading panel: the loading screen's own picture, so the way in from it (or from the song list) is one screen.
        var loading = LoadingScene.LoadingSplash(root);
        // Unlike the start, continue, result and error panels, this one is not switched off here,
        // so the scene can open on it.
        loading.name = "PanelLoading";
        ui.panelLoading = loading;

        // The pause layers come before the continue, result and error panels, which therefore lie
        // over them. The controller is kept because the navigator below needs it.
        var pause = PauseOverlay.Build(canvas);
        BuildContinue(root, ui);
        BuildResult(root, ui);
        BuildError(root, ui);
        // Over every panel, in the strip below the result's buttons and the continue card, where it hides nothing.
        ui.toast = Toast(root, Center, V(0, 860));
        AddNavigator(canvas, ui, pause);
        return ui;
    }

    /// <summary>The start panel's line on the controls.</summary>
    public const string StartHint = "Drag or use the arrow keys to steer · Space starts\nLand on the coloured trampolines in time with the beat\nEscape pauses · F11 full screen";

    /// <summary>
    /// The keys and pad in the overlay's menus: the pause panel and the settings over it, the continue
    /// offer, the result and the error; not on the start panel nor while the ball is being steered.
    /// </summary>
    private static void AddNavigator(GameObject canvas, UIGamePlayController ui, PauseController pause)
    {
        var navigator = canvas.AddComponent<MenuNavigator>();
        navigator.ActiveWhen = () =>
        {
            // Two cases switch the navigator off whatever the run is doing: the start panel, and a
            // settings panel that is waiting for a new key, where the press must be taken as the
            // binding and not as a menu move. Settings is checked for null before its state is
            // read.
            if (ui.ShowingStartPanel || (pause.Settings != null && pause.ShowingSettings && pause.Settings.IsRebinding)) return false;
            var run = GameManager.InstanceOrNull; // none while the scene is being made
            // Past those cases the menus have the keys unless a run is going and not paused. A
            // running, unpaused game gives false, so the arrows only steer; pausing it gives true,
            // and so does a run that has ended, for the result or the continue offer.
            return run == null || !run.IsRunning || pause.IsPaused;
        };
        navigator.Back = () =>
        {
            // Back only leaves the settings; on the other panels it does nothing. ShowingSettings
            // implies that Settings is set, which is what the null-forgiving mark relies on.
            if (pause.ShowingSettings) pause.Settings!.Back();
        };
        // On the pause panel Space and Enter go on (the pause's own keys) until the focus is shown.
        navigator.PressShowsFocusWhen = () => !pause.IsPaused || pause.ShowingSettings;
    }

    /// <summary>
    /// Both landing flashes are made here at the same spot, differing in caption and colour, and
    /// start switched off.
    /// </summary>
    private static GameObject Flash(Transform root, string name, string caption, Color color)
    {
        var go = Rect(root, name, Center, V(0, -360), V(900, 180));
        var t = go.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 120;
        t.color = color;
        t.bold = true;
        t.outline = true;
        var f = go.AddComponent<FlashText>();
        f.text = t;
        // Must stay equal to the position given to Rect above, since FlashText holds it as the
        // place the text belongs to.
        f.basePosition = new Vector2(0, -360);
        go.SetActive(false);
        return go;
    }

    private static void BuildContinue(Transform root, UIGamePlayController ui)
    {
        var panel = Fill(root, "PanelContinue");
        AddImage(panel, Shade);
        var card = Image(panel.transform, "Card", Center, V(0, -80), V(860, 1060), Panel, 60);
        Label(card.transform, "Title", "CONTINUE?", TopCenter, V(0, 90), V(800, 130), 96, Ink, bold: true);
        // A rounding of half the width turns a square into a circle, here 190 for 380. The ring is
        // three such circles stacked: this dim track, the coloured fill and the opaque hole.
        var ringBack = Image(card.transform, "RingBack", TopCenter, V(0, 260), V(380, 380), new Color(1f, 1f, 1f, 0.12f), 190);
        var ring = Image(ringBack.transform, "Ring", Center, V(0, 0), V(380, 380), Accent, 190);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2; // from the top, clockwise
        ring.fillAmount = 0f;
        // AnimCount works on the ring's fill, which starts at 0. It sits on the track, inside the
        // panel, not on the canvas.
        var counter = ringBack.gameObject.AddComponent<AnimCount>();
        counter.Counter = ring;
        // Covers the middle 300 of the 380 wide ring, leaving a band 40 wide. Full alpha is
        // needed, or the fill would show through behind the play mark.
        Image(ringBack.transform, "Hole", Center, V(0, 0), V(300, 300), Panel.WithAlpha(1f), 150);
        Label(ringBack.transform, "Play", "▶", Center, V(8, 0), V(200, 200), 120, Ink);
        Button(card.transform, "BtnContinue", "WATCH VIDEO", TopCenter, V(0, 720), V(620, 150), Accent, ui.btnContinueClick, 60);
        var noThanks = Button(card.transform, "BtnNoThanks", "No thanks", TopCenter, V(0, 900), V(420, 100), new Color(1f, 1f, 1f, 0.08f), ui.btnNoThanksClick, 44, Dim);
        ui.btnNoThanks = noThanks.gameObject;
        ui.panelContinue = panel;
        panel.SetActive(false);
    }

    private static readonly Color EmptySlot = new(0.12f, 0.13f, 0.25f, 1f);
    private static readonly Color EmptySlotMark = new(0.2f, 0.21f, 0.36f, 1f);

    private static void BuildResult(Transform root, UIGamePlayController ui)
    {
        var panel = Fill(root, "PanelReplay");
        AddImage(panel, new Color(0.03f, 0.035f, 0.09f, 0.9f));
        ui.panelReplay = panel;
        var p = panel.transform;
        // What a shared picture shows: the song, the score, the stars and the progress.
        ui.resultCard = Rect(p, "ResultCard", TopCenter, V(0, 130), V(1080, 800));
        ui.txtNameSong = Label(p, "SongName", "", TopCenter, V(0, 170), V(1000, 110), 72, Ink, bold: true);
        ui.txtScore = Label(p, "Score", "0", TopCenter, V(0, 280), V(800, 190), 170, Gold, bold: true, outline: true);
        ui.txtBest = Label(p, "Best", "", TopCenter, V(0, 455), V(800, 60), 40, Dim, bold: true);

        var stars = Rect(p, "FrontStars", TopCenter, V(0, 540), V(720, 220));
        // The index gives x of -230, 0 and 230. Positive y points down, so the middle slot sits 20
        // above the centre line and the outer two 20 below it, which makes a shallow arch.
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 230f;
            float y = i == 1 ? -20f : 20f;
            // An empty slot is opaque: nothing of the run behind the panel shows through it as a faint star.
            var slot = Image(stars.transform, "Empty" + i, Center, V(x, y), V(190, 190), EmptySlot, 95);
            Label(slot.transform, "Mark", "★", Center, V(0, -4), V(190, 190), 150, EmptySlotMark);
        }
        // The same place, size and offsets as the empty slots, so each gold star covers its slot
        // exactly; change both loops together. The stars start off, and the controller gets their
        // parent, with the children in order from left to right.
        var front = Rect(p, "Front", TopCenter, V(0, 540), V(720, 220));
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 230f;
            float y = i == 1 ? -20f : 20f;
            var s = Image(front.transform, "Star" + i, Center, V(x, y), V(190, 190), Gold, 95);
            Label(s.transform, "Mark", "★", Center, V(0, -4), V(190, 190), 150, new Color(0.45f, 0.3f, 0.05f));
            s.gameObject.SetActive(false);
        }
        ui.FrontStars = front.transform;

        var barBack = Image(p, "ProgressBack", TopCenter, V(0, 780), V(820, 48), new Color(1f, 1f, 1f, 0.12f), 24);
        var bar = Image(barBack.transform, "Progress", Center, V(0, 0), V(820, 48), Accent2, 24);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var caption = Label(p, "ProgressCaption", "0% COMPLETED", TopCenter, V(0, 840), V(820, 70), 44, Dim);
        // One component holds both the bar and its caption, so the fill and the percentage can be
        // kept in step.
        var lp = barBack.gameObject.AddComponent<LoadPersent>();
        lp.imgLoad = bar;
        lp.txtPercent = caption;

        // The offer of another song.
        var card = Image(p, "ItemSongNew", TopCenter, V(0, 960), V(900, 300), Panel, 40, Look.SpriteOf(Look.CardFree));
        ui.ItemSongNew = card;
        // The disc spins about its middle: it sits centred in a holder placed on the card.
        var discHolder = Rect(card.transform, "DiskHolder", new Vector2(0f, 0.5f), V(40, 0), V(200, 200));
        var disc = Image(discHolder.transform, "DiskSongNew", Center, V(0, 0), V(200, 200), Color.white, 100, Look.SpriteOf(Look.DiscFree));
        ui.DiskSongNew = disc;
        Image(disc.transform, "Hub", Center, V(0, 0), V(50, 50), new Color(0.9f, 0.9f, 1f), 25);
        var spin = disc.gameObject.AddComponent<AutoRound>();
        spin.speed = 90f;
        ui.autoRoundBtnView = spin;
        // The disc and the PLAY button lead to different handlers, so the disc is not just a
        // larger play button.
        disc.gameObject.AddComponent<Button>().onClick.AddListener(ui.btnViewNewSongClick);
        ui.txtNameNewSong = Label(card.transform, "Name", "", TopLeft, V(270, 40), V(SongOffer.TitleWidth, 80), SongOffer.TitleSize, Ink, TextAlignment.MiddleLeft, bold: true);
        // Lies over the same area as the star group below, so showing both would print one over
        // the other: the unlock line suits a locked song, the stars and best score an open one.
        ui.TextUnlock = Label(card.transform, "TextUnlock", "Watch a video to unlock", TopLeft, V(270, 130), V(420, 70), 36, Gold, TextAlignment.MiddleLeft);
        var group = Rect(card.transform, "GroupStar", TopLeft, V(270, 120), V(420, 140));
        Label(group.transform, "Caption", "Best", TopLeft, V(0, 0), V(120, 60), 34, Dim, TextAlignment.MiddleLeft);
        var holder = Rect(group.transform, "Stars", TopLeft, V(0, 60), V(260, 70));
        for (int i = 0; i < 3; i++)
        {
            var st = Label(holder.transform, "Star" + i, "★", TopLeft, V(i * 72, 0), V(70, 70), 60, Gold);
            st.gameObject.SetActive(false);
        }
        Label(group.transform, "HighScore", "0", TopLeft, V(130, 0), V(260, 60), 40, Ink, TextAlignment.MiddleLeft, bold: true);
        ui.groupStar = group;
        var playNew = Button(card.transform, "BtnPlayNewSong", "PLAY", new Vector2(1f, 0.5f), V(-40, 0), V(170, 120), Color.white, ui.btnPlayNewSongClick, 44,
            new Color(0.05f, 0.2f, 0.1f), Look.SpriteOf(Look.ButtonPlay));
        ui.btnPlayGameNewSong = playNew.gameObject;
        // Two matching sets of pictures, normal and reward, let the controller restyle the card,
        // disc and button for the offered song. The card is built with the normal set, so these
        // three must name the same sprites as above.
        ui.spBtnPlay = Look.SpriteOf(Look.ButtonPlay);
        ui.spBGNormal = Look.SpriteOf(Look.CardFree);
        ui.spDiskNormal = Look.SpriteOf(Look.DiscFree);
        ui.spBtnReward = Look.SpriteOf(Look.ButtonVideo);
        ui.spBgReward = Look.SpriteOf(Look.CardLocked);
        ui.spDiskReward = Look.SpriteOf(Look.DiscLocked);

        ui.runFacts = RunFactsView.Create(p, 1290);

        Button(p, "BtnHome", "HOME", BottomCenter, V(-330, -200), V(280, 140), new Color(0.2f, 0.22f, 0.4f), ui.btnHomeClick, 48);
        // Marks REPLAY as the button the menu focus should prefer, although HOME is built before
        // it.
        Button(p, "BtnReplay", "REPLAY", BottomCenter, V(0, -200), V(320, 160), Accent, ui.btnRePlayClick, 56).preferredFocus = true;
        Button(p, "BtnShare", "SHARE", BottomCenter, V(330, -200), V(280, 140), new Color(0.2f, 0.22f, 0.4f), ui.btnShareClick, 48);
        panel.SetActive(false);
    }

    /// <summary>
    /// The message starts empty and the panel hidden; the controller holds both, so the text can be
    /// set before the panel is shown. The only button leads back to the song list.
    /// </summary>
    private static void BuildError(Transform root, UIGamePlayController ui)
    {
        var panel = Fill(root, "PanelError");
        AddImage(panel, new Color(0.03f, 0.035f, 0.09f, 0.96f));
        var card = Image(panel.transform, "Card", Center, V(0, 0), V(920, 720), Panel, 50);
        Label(card.transform, "Title", "Oops", TopCenter, V(0, 60), V(800, 120), 90, Accent, bold: true);
        ui.txtError = Label(card.transform, "Message", "", TopCenter, V(0, 200), V(820, 300), 40, Ink);
        Button(card.transform, "BtnBack", "BACK TO SONGS", TopCenter, V(0, 540), V(600, 140), Accent2, ui.btnErrorBackClick, 52, new Color(0.02f, 0.1f, 0.15f));
        ui.panelError = panel;
        panel.SetActive(false);
    }
}
