using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// Scene 1, the song list: a bar on top with the chosen song's name and the exit button, the
/// scrolling list (a header where the decorative ball bounces on its platform, with the central
/// play button, then one card per song), the preview player and the loading panel.
/// </summary>
public static class SongListScene
{
    public const int BuildIndex = GameScenes.SongList;
    public const string Name = "Songs";

    public const float TopBarHeight = 270f;
    public const float FirstRowY = 850f;

    /// <summary>The strip of tabs under the top bar (it stays, the list passes under it).</summary>
    public const float FilterStripHeight = 104f;

    public static void Build(SceneContext ctx)
    {
        var game = GameContext.Of(ctx);
        Services.Ensure(ctx);
        var catalogue = TryCatalogue(game);

        RenderSettings.Reset();
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        RenderSettings.lightColor = new Color(1f, 0.96f, 0.92f);
        RenderSettings.ambientLight = new Color(0.34f, 0.32f, 0.48f);
        RenderSettings.fog = false;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 35f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 80f;
        cam.backgroundColor = Look.Sky;
        camGo.transform.localPosition = CameraPosition;
        camGo.transform.localEulerAngles = CameraEuler;

        var ballAndPlatform = BuildBallAndPlatform(ctx);

        var soundGo = new GameObject("SoundManager");
        var sound = soundGo.AddComponent<SoundManager>();
        sound.dataSong = catalogue;
        sound.music = soundGo.AddComponent<AudioSource>();
        sound.buttonClick = soundGo.AddComponent<AudioSource>();

        BuildInterface(catalogue, ballAndPlatform);
    }

    /// <summary>Where the camera stands: the ball's bounce fills the header between the top bar and the central button.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 9.44f, -29.84f);
    public static readonly Vector3 CameraEuler = new(24.6f, 0f, 0f);

    private static DataSong? TryCatalogue(GameContext game)
    {
        try
        {
            return game.Catalogue;
        }
        catch (Exception e) when (e is IOException or CatalogueException or UnauthorizedAccessException)
        {
            Log.Error("The song catalogue cannot be read: " + e.Message);
            return null;
        }
    }

    private static GameObject BuildBallAndPlatform(SceneContext ctx)
    {
        var root = new GameObject("PlayerAndPlatform");
        var color = Look.RunColors[ctx.World.Random.Range(0, Look.RunColors.Length)];

        var platformGo = GameObject.Instantiate(PlayTemplates.Platform(false), root.transform);
        platformGo.name = "Platform";
        var platform = platformGo.GetComponent<Platform>()!;
        platform.MainColor = color;

        // The ball rests on the trampoline's top (its centre one radius above it).
        var ball = new GameObject("PlayerUI", root.transform);
        ball.transform.localPosition = new Vector3(0f, -0.6f + BallRadius, 0f);
        var body = new GameObject("Body", ball.transform);
        var anim = PlayTemplates.Ball(body.transform, color, color.WithAlpha(0.3f), out _);

        // A soft light behind the bounce, so the ball stands out of the night sky.
        var halo = new GameObject("Halo", root.transform);
        halo.transform.localPosition = new Vector3(0f, 1.4f, 3f);
        halo.transform.localScale = new Vector3(11f, 11f, 1f);
        var hr = halo.AddComponent<MeshRenderer>();
        hr.kind = MeshKind.Quad;
        hr.material = new Material(color.WithAlpha(0.22f), Look.Glow) { transparent = true, unlit = true };

        var bouncer = ball.AddComponent<PlayerUIControl>();
        bouncer.AniPlayer = anim;
        bouncer.playerBody = body.transform;
        bouncer.aniCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1.15f), new Keyframe(1f, 1f, 0.85f, 0f));
        return root;
    }

    public const float BallRadius = PlayTemplates.BallRadius;

    private static void BuildInterface(DataSong? catalogue, GameObject ballAndPlatform)
    {
        var canvas = Canvas("SongListCanvas");
        var root = canvas.transform;
        var list = canvas.AddComponent<ListSongController>();
        var quit = canvas.AddComponent<QuitGameUI>();

        // The list scrolls over the whole screen; the bar on top hides what passes under it.
        var view = Fill(root, "List");
        var scroll = view.AddComponent<ScrollContent>();
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.movementType = ScrollMovement.Elastic;
        scroll.inertia = true;
        scroll.decelerationRate = 0.12f;
        scroll.elasticity = 0.12f;
        scroll.wheelStep = 180f;
        // Rows the keys bring into view keep clear of the bar over the list.
        scroll.viewInsetTop = TopBarHeight + FilterStripHeight + 20f;
        scroll.viewInsetBottom = 40f;
        var contentGo = Rect(view.transform, "Content", TopCenter, Vector2.Zero, V(ListSongController.ContentWidth, ListSongController.ContentExtraHeight));
        var content = RectTransform.Of(contentGo);
        scroll.content = content;

        // Child 0 of the content: the frame behind the rows. Its clear image lets a drag start anywhere.
        var frame = Fill(contentGo.transform, "Frame");
        AddImage(frame, new Color(0f, 0f, 0f, 0.001f));
        var center = Button(frame.transform, "BtnCenter", "▶  PLAY", TopCenter, V(0, 700), V(460, 124), Accent, list.btnCenterClick, 56, Ink);
        center.GetComponentInChildren<Text>()!.outline = true;
        list.txtNoneShown = Label(frame.transform, "NoneShown", "", TopCenter, V(0, FirstRowY + 40), V(960, 140), 40, Dim);

        if (catalogue == null || catalogue.songs.Length == 0)
        {
            // Say so on screen rather than show an empty list.
            Label(frame.transform, "NoSongs", catalogue == null ? "The songs cannot be loaded.\nThe song catalogue could not be read (see springbeat.log)." : "There are no songs in the catalogue.",
                TopCenter, V(0, FirstRowY), V(960, 200), 40, Dim);
        }

        BuildTopBar(root, quit, list, out var songName);
        var strip = Image(root, "FilterStrip", TopLeft, V(0, TopBarHeight), V(Screen.width, FilterStripHeight), new Color(0.035f, 0.04f, 0.11f, 0.82f));
        list.filterBar = SongFilterBar.Create(strip.transform, 10f);
        list.bestRuns = BestRunsPanel.Create(root);
        var loading = BuildLoadingPanel(root);
        list.toast = Toast(root, BottomCenter, V(0, -240));
        // The player's own music: the Add music button, its browser, the imported songs' rows.
        Import.Screens.ImportedSongsView.Attach(canvas, list, scroll, root.Find("TopBar")!);
        var navigator = canvas.AddComponent<MenuNavigator>();
        navigator.ActiveWhen = () => !loading.activeSelf;

        list.content = content;
        list.itemSong = SongRowTemplate.Create();
        list.firstRowY = FirstRowY;
        list.txtShowNameSong = songName;
        list.panelLoading = loading;
        list.PlayerAndPlatformGO = ballAndPlatform;
        list.spCD = Look.SpriteOf(Look.DiscFreeRound);
        list.spBtnPlay = Look.SpriteOf(Look.ButtonPlayRound);
        list.spBgSongChosen = Look.SpriteOf(Look.CardChosen);
        list.spCdReward = Look.SpriteOf(Look.DiscLockedRound);
        list.spBtnReward = Look.SpriteOf(Look.ButtonVideoRound);
        list.spBgSongVideo = Look.SpriteOf(Look.CardLocked);
        list.spHeartLike = Look.SpriteOf(Look.HeartLikeRound);
        list.spHeartNoLike = Look.SpriteOf(Look.HeartNoLikeRound);
    }

    private static void BuildTopBar(Transform root, QuitGameUI quit, ListSongController list, out Text songName)
    {
        var bar = Image(root, "TopBar", TopLeft, Vector2.Zero, V(Screen.width, TopBarHeight), Color.white, 0f, Look.SpriteOf(Look.MenuBar));
        var t = bar.transform;
        Label(t, "Brand", "SPRINGBEAT", TopLeft, V(56, 44), V(360, 70), 44, Accent, TextAlignment.MiddleLeft, bold: true);
        Button(t, "BtnExit", "✕", TopRight, V(-44, 30), V(100, 100), new Color(1f, 1f, 1f, 0.1f), quit.QuitGame, 48, Dim);
        Button(t, "BtnSettings", "⚙", TopRight, V(-164, 30), V(100, 100), new Color(1f, 1f, 1f, 0.1f), list.btnSettingsClick, 54, Dim);
        Button(t, "BtnTiming", "TIMING", TopRight, V(-284, 40), V(170, 80), new Color(1f, 1f, 1f, 0.1f), list.btnTimingClick, 30, Dim);
        Label(t, "NowPlaying", "NOW PLAYING", TopCenter, V(0, 132), V(900, 40), 28, Dim, bold: true);
        songName = Label(t, "SongName", "", TopCenter, V(0, 172), V(1000, 80), 60, Ink, bold: true);
        songName.ellipsize = true;
        Image(t, "Edge", TopLeft, V(0, TopBarHeight - 6), V(Screen.width, 6), Accent.WithAlpha(0.55f));
    }

    private static GameObject BuildLoadingPanel(Transform root)
    {
        // The loading screen's own picture: the run's scene shows it too until the song is ready.
        var panel = LoadingScene.LoadingSplash(root);
        panel.name = "PanelLoading";
        panel.SetActive(false);
        return panel;
    }
}
