using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Editor;
using Springbeat.Game.Play;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The map editor: an orthographic camera looking straight down at the track (so a pointer command
/// lands on the z under the pointer), the test rig with the test player, the platform parent, the
/// panel, and the overlays (platform numbers, beat lines, rig marker, help).
/// </summary>
public static class EditorScene
{
    public const string Name = "editor";

    /// <summary>How far ahead of the rig the middle of the view is, in world units along z.</summary>
    public const float CameraAhead = 10f;

    /// <summary>Half the view's height in world units (the orthographic size): about four seconds of track.</summary>
    public const float ViewHalfHeight = 22f;

    /// <summary>The editor's sideways limit of the offsets (<see cref="MapGenerateManager.MaxXPlatform"/>'s default).</summary>
    private const float MaxOffset = 2.2f;

    /// <summary>Builds the editor for the song and requests of the host's <see cref="EditorOptions"/>.</summary>
    public static void Build(SceneContext ctx)
    {
        var game = GameContext.Of(ctx);
        var options = game.Editor;
        RenderSettings.Reset();
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f));
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.55f);
        RenderSettings.fog = false;

        var catalogue = game.Catalogue;

        // Test rig with the test player.
        var rig = new GameObject("Movement");
        rig.AddComponent<Rigidbody>();
        var mover = rig.AddComponent<MovementController>();
        var testPlayer = new GameObject("TestPlayer", rig.transform);
        var body = new GameObject("Body", testPlayer.transform);
        var ball = new GameObject("Ball", body.transform);
        ball.transform.localScale = new Vector3(0.7f);
        var br = ball.AddComponent<MeshRenderer>();
        br.kind = MeshKind.Sphere;
        br.material = new Material(new Color(1f, 0.35f, 0.55f));
        var pgc = testPlayer.AddComponent<PlayerGenerateController>();
        pgc.playerBody = body.transform;
        // The play scene's easing of the jump, so that test play moves as the run does.
        pgc.aniCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1.15f), new Keyframe(1f, 1f, 0.85f, 0f));

        // Rig marker: a bar across the track where the rig stands (the song's current time).
        var marker = new GameObject("RigMarker", rig.transform);
        marker.transform.localScale = new Vector3(8f, 0.05f, 0.12f);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.kind = MeshKind.Box;
        mr.material = new Material(new Color(1f, 0.35f, 0.55f)) { unlit = true };

        var camGo = new GameObject("Main Camera", rig.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = ViewHalfHeight;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 80f;
        cam.backgroundColor = new Color(0.07f, 0.08f, 0.14f);
        camGo.transform.localPosition = new Vector3(0f, 40f, CameraAhead);
        camGo.transform.localEulerAngles = new Vector3(90f, 0f, 0f);

        // The lane under the platforms, with the sideways limit of the offsets marked on both sides.
        var floor = new GameObject("Floor");
        Strip(floor.transform, "Lane", 0f, -1.4f, 7.4f, new Color(0.11f, 0.12f, 0.21f));
        Strip(floor.transform, "LimitLeft", -MaxOffset, -1.3f, 0.06f, new Color(0.25f, 0.28f, 0.45f));
        Strip(floor.transform, "LimitRight", MaxOffset, -1.3f, 0.06f, new Color(0.25f, 0.28f, 0.45f));
        Strip(floor.transform, "Centre", 0f, -1.3f, 0.04f, new Color(0.18f, 0.2f, 0.33f));

        var managers = new GameObject("Editor");
        var mgr = managers.AddComponent<MapGenerateManager>();
        mgr.Movement = rig;
        mgr.PlatformTemplate = EditorTemplates.Platform(false);
        mgr.PlatformChangeColorTemplate = EditorTemplates.Platform(true);
        mgr.StarTemplate = EditorTemplates.Star();
        mgr.PlatformChangeColorParent = managers.transform;
        mgr.difficulty = options.Difficulty ?? DifficultyOf(game, options.SongIndex);

        var ggm = new GameObject("GameGenerateManager").AddComponent<GameGenerateManager>();
        ggm.dataSong = catalogue;
        ggm.id = options.SongIndex;
        ggm.movementCtrl = mover;
        ggm.playerCtrl = pgc;

        Services.AddMusicPlayer();
        // The song at the player's music level (and the window as the settings want it).
        new GameObject("SettingsApplier").AddComponent<Settings.SettingsApplier>();

        if (options.Preselect != null || options.ShowHelpAtStart || options.FreshLayoutAtStart)
            managers.AddComponent<StartRequests>().Set(options.Preselect, options.ShowHelpAtStart, options.FreshLayoutAtStart);

        int song = options.SongIndex;
        EditorPanel.Build(catalogue.songs.Length > song && song >= 0 ? catalogue.songs[song].s_Name : "?");
        if (options.ReturnToSongList) Import.Screens.EditorReturnButton.Build();
    }

    /// <summary>A long flat strip along the track, <paramref name="width"/> wide, centred at <paramref name="x"/>.</summary>
    private static void Strip(Transform parent, string name, float x, float y, float width, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localScale = new Vector3(width, 0.02f, 6000f);
        go.transform.localPosition = new Vector3(x, y, 2950f);
        var r = go.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Box;
        r.material = new Material(color) { unlit = true };
    }

    private static int DifficultyOf(GameContext game, int song)
    {
        var catalogue = game.Catalogue;
        if (song < 0 || song >= catalogue.songs.Length) return SongRecipeInfo.DefaultDifficulty;
        try
        {
            return SongRecipeInfo.ForSong(game.Folders.AssetsDir, catalogue.songs[song].name_bin).Difficulty;
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message + " The editor lays the song out with difficulty " + SongRecipeInfo.DefaultDifficulty + ".");
            return SongRecipeInfo.DefaultDifficulty;
        }
    }

    /// <summary>What the command line asked for once the song is open: a selection in view, the help.</summary>
    private sealed class StartRequests : Behaviour
    {
        private (int First, int Last)? _select;
        private bool _help;
        private bool _fresh;

        public void Set((int First, int Last)? select, bool help, bool fresh)
        {
            _select = select;
            _help = help;
            _fresh = fresh;
        }

        // Every start step (the song opening among them) has run before the first frame's updates.
        protected override void Update()
        {
            enabled = false;
            var mgr = MapGenerateManager.Instance;
            if (_fresh && !string.IsNullOrEmpty(mgr.timeData))
            {
                mgr.ReloadMap();
                mgr.RandomMainEnemy();
                mgr.GenerateAllStar();
            }
            if (_select is var (first, last))
            {
                int count = mgr.listPlatform.Count;
                if (first < 0 || last < first || last >= count)
                    Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Cannot select platforms {first} to {last}: the song has {count} platforms (0 to {count - 1})."));
                else
                {
                    mgr.PreSelectedPlatform = mgr.listPlatform[first];
                    mgr.AddSelectedPlatformFromAToB(first, last);
                    mgr.CheckShowEditPlatformPan();
                    float mid = (mgr.listPlatform[first].transform.position.Z + mgr.listPlatform[last].transform.position.Z) / 2f;
                    if (mgr.Movement != null) mgr.Movement.transform.position = new Vector3(0f, 0f, mid - CameraAhead);
                }
            }
            if (_help) CanvasGenerateManager.Instance.ToggleHelp();
        }
    }
}
