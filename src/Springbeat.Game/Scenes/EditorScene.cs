using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Audio;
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

    /// <summary>Half the view's height in world units (the orthographic size).</summary>
    public const float ViewHalfHeight = 16f;

    /// <summary>The song the editor opens (set by the command line before the scene loads).</summary>
    public static int SongIndex { get; set; }

    /// <summary>The layout pass's spread; null takes the song's own (its recipe's "Difficulty").</summary>
    public static int? Difficulty { get; set; }

    public static void Build(SceneContext ctx)
    {
        RenderSettings.Reset();
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f));
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.55f);
        RenderSettings.fog = false;

        var catalogue = GameAssets.Catalogue;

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

        // Track floor with the centre line and the ±2.2 limits.
        var floor = new GameObject("Floor");
        var track = new GameObject("Lane", floor.transform);
        track.transform.localScale = new Vector3(4.4f + 2.2f, 0.02f, 4000f);
        track.transform.localPosition = new Vector3(0f, -1f, 1950f);
        var tr = track.AddComponent<MeshRenderer>();
        tr.kind = MeshKind.Box;
        tr.material = new Material(new Color(0.12f, 0.13f, 0.22f)) { unlit = true };

        var managers = new GameObject("Editor");
        var mgr = managers.AddComponent<MapGenerateManager>();
        mgr.Movement = rig;
        mgr.PlatformPrefb = EditorTemplates.Platform(false);
        mgr.PlatforChangeColorPrefb = EditorTemplates.Platform(true);
        mgr.Starprefb = EditorTemplates.Star();
        mgr.PlatforChangeColorParent = managers.transform;
        mgr.difficulty = Difficulty ?? DifficultyOf(catalogue);

        var ggm = new GameObject("GameGenerateManager").AddComponent<GameGenerateManager>();
        ggm.dataSong = catalogue;
        ggm.id = SongIndex;
        ggm.movementCtrl = mover;
        ggm.playerCtrl = pgc;

        var audioGo = new GameObject("AudioManager");
        var source = audioGo.AddComponent<AudioSource>();
        var mixer = new AudioMixer("Music");
        mixer.ExposeParameter("pitchBend", 1f);
        audioGo.AddComponent<AudioManager>().Configure(source, mixer.AddGroup("PitchBend"));

        EditorPanel.Build(catalogue.songs.Length > SongIndex && SongIndex >= 0 ? catalogue.songs[SongIndex].s_Name : "?");
    }

    private static int DifficultyOf(Data.DataSong catalogue)
    {
        if (SongIndex < 0 || SongIndex >= catalogue.songs.Length) return SongRecipeInfo.DefaultDifficulty;
        try
        {
            return SongRecipeInfo.ForSong(AppPaths.AssetsDir, catalogue.songs[SongIndex].name_bin).Difficulty;
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message + " The editor lays the song out with difficulty " + SongRecipeInfo.DefaultDifficulty + ".");
            return SongRecipeInfo.DefaultDifficulty;
        }
    }
}
