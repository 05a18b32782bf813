/*
 * Puts together the scene in which a song is played. Build sets the lighting, makes the moving rig
 * with its camera, then the ball, start pad, object pool, scenery, managers and interface, and
 * hands each manager references to the objects it drives. The steps depend on one another: the
 * player needs the camera manager, the GameManager needs the rig, player and start pad, and the
 * colour flash needs both player and overlay. Nothing here runs per frame; the components take
 * over once the scene stands.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Play;

namespace Springbeat.Game.Scenes;

/// <summary>
/// Scene 2, the run: camera, light and fog, the rig with the ball, the pool of platforms and
/// stars, the scenery, the managers and the overlay. Every value the scene sets is here.
/// </summary>
public static class PlayScene
{
    public const int BuildIndex = 2;
    public const string Name = "Play";

    public static void Build(SceneContext ctx)
    {
        var game = GameContext.Of(ctx);
        Services.Ensure(ctx);
        // One catalogue, or null if it cannot be read, goes to the GameManager, the SoundManager
        // and the overlay, so the three agree on the songs.
        var catalogue = TryCatalogue(game);

        // The reset must come first, as it would undo the values set below it.
        RenderSettings.Reset();
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        RenderSettings.lightColor = new Color(1f, 0.96f, 0.92f);
        RenderSettings.ambientLight = new Color(0.32f, 0.3f, 0.45f);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 125f;

        // Rig, with the camera riding on it.
        var rig = new GameObject("Movement");
        rig.AddComponent<Rigidbody>();
        var mover = rig.AddComponent<MovementController>();
        var target = new GameObject("PlayerTarget", rig.transform);

        var camGo = new GameObject("Main Camera", rig.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // Wide and far enough that the ball stays whole in view anywhere in its steering range
        // (±4, up to the top of a normal jump) in the 9 : 16 view.
        cam.fieldOfView = 64f;
        cam.nearClipPlane = 0.1f;
        // Lies beyond the fog's end at 125, so scenery has faded fully into the fog before the
        // clip plane cuts it off.
        cam.farClipPlane = 140f;
        cam.backgroundColor = Look.Sky;
        var camPos = new Vector3(0f, 6.7f, -12.7f);
        var camEuler = new Vector3(20f, 0f, 0f);
        camGo.transform.localPosition = camPos;
        camGo.transform.localEulerAngles = camEuler;
        var camMgr = camGo.AddComponent<CameraManager>();
        camMgr.Movement = rig.transform;
        camMgr.PlayerTarget = target.transform;
        camMgr.Ani = camGo.AddComponent<Animator>();
        // Gets the same position and angles as the transform above, because the special jump
        // starts from and returns to them. Halfway through a jump with Height 10 and Calm 0 the
        // camera is moved by (1.5, 5.5, -6), and at NormalTime 0 and 1 by nothing.
        PlayAnimations.AddCameraStates(camMgr.Ani, camPos, camEuler);

        // End-of-song effect: a burst of confetti ahead of the rig.
        var endFx = new GameObject("EndEffect", rig.transform);
        endFx.transform.localPosition = new Vector3(0f, 2f, 6f);
        var confetti = endFx.AddComponent<ParticleBurst>();
        confetti.count = 120;
        confetti.speedMin = 4f;
        confetti.speedMax = 12f;
        confetti.spreadAngle = 80f;
        confetti.lifetimeMin = 1.2f;
        confetti.lifetimeMax = 2.2f;
        confetti.sizeMin = 0.12f;
        confetti.sizeMax = 0.3f;
        confetti.colors = Look.RunColors;
        // Kept off while the scene is built; the rig's controller holds it for the end of the
        // song.
        endFx.SetActive(false);
        mover.Effect = endFx;

        var player = BuildPlayer(camMgr, game.Play);
        mover.playerCtrl = player;

        // Start pad: where the ball waits for the tap.
        var startPad = GameObject.Instantiate(PlayTemplates.Platform(false), null);
        // Made from the ordinary platform template but outside the pool, so it is not one of the
        // pooled platforms; the GameManager gets its transform below.
        startPad.name = "StartPad";
        startPad.transform.position = Vector3.Zero;

        // Pool.
        var platformRoot = new GameObject("Platforms");
        var starRoot = new GameObject("Stars");
        var poolGo = new GameObject("Pool");
        var pool = poolGo.AddComponent<PoolObjectManager>();
        // The tags here must match those the templates in PlayTemplates carry. Ordinary and
        // colour-changing platforms are built differently, so they have separate entries, though
        // they share one parent.
        pool.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Platform", mainObjectTemplate = PlayTemplates.Platform(false), parent = platformRoot.transform, count = 10, isExtend = true });
        pool.listPoolItem.Add(new PoolObjectItem { tagOfObject = "ChangeColor", mainObjectTemplate = PlayTemplates.Platform(true), parent = platformRoot.transform, count = 4, isExtend = true });
        pool.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Star", mainObjectTemplate = PlayTemplates.Star(), parent = starRoot.transform, count = 24, isExtend = true });

        var scenery = Scenery.Build();
        mover.Graphic = scenery.transform;
        mover.PosChangeGraphic = Scenery.TileLength;
        // Half the length of the whole scenery: with, say, 4 tiles of 50 it would be 100. It
        // follows the tile constants, so changing them in Scenery is enough.
        mover.PosGraphicScale = Scenery.TileLength * Scenery.TileCount / 2f;

        // Managers.
        var managers = new GameObject("Managers");
        managers.AddComponent<MapManager>();
        var gm = managers.AddComponent<GameManager>();
        gm.dataSong = catalogue;
        gm.movementCtrl = mover;
        gm.playerCtrl = player;
        gm.listColor.AddRange(Look.RunColors);
        gm.startPad = startPad.transform;

        Services.AddMusicPlayer();

        var soundGo = new GameObject("SoundManager");
        var sound = soundGo.AddComponent<SoundManager>();
        sound.dataSong = catalogue;
        // Music and clicks have a source each, so a click does not take over the one playing the
        // song.
        sound.music = soundGo.AddComponent<AudioSource>();
        sound.buttonClick = soundGo.AddComponent<AudioSource>();

        Services.AddSceneAnalytics();
        var overlay = PlayOverlay.Build(catalogue);
        // Connected last, when both sides exist: each colour change of the ball then also flashes
        // the screen.
        if (overlay.screenFlash != null) player.ColorChanged += overlay.screenFlash.Flash;
    }

    /// <summary>
    /// Only failures to read or parse the catalogue are logged and turned into null, so the scene
    /// can still be built; any other exception goes on to the caller.
    /// </summary>
    private static Springbeat.Game.Data.DataSong? TryCatalogue(GameContext game)
    {
        try
        {
            return game.Catalogue;
        }
        catch (Exception e) when (e is IOException or Springbeat.Game.Data.CatalogueException or UnauthorizedAccessException)
        {
            Log.Error("The song catalogue cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Nests PlayerMove in Player and PlayerBody in PlayerMove, so the controller can move the two
    /// inner levels apart from each other. Collider, trails and effects hang on the body and follow
    /// it. Of the options only GodMode is used here.
    /// </summary>
    private static PlayerController BuildPlayer(CameraManager camMgr, PlayOptions options)
    {
        var playerGo = new GameObject("Player");
        var move = new GameObject("PlayerMove", playerGo.transform);
        var body = new GameObject("PlayerBody", move.transform);
        var col = body.AddComponent<SphereCollider>();
        // Larger than the drawn ball's 0.31, so a touch registers up to 0.14 before the visible
        // surface gets there.
        col.radius = 0.45f;
        col.isTrigger = true;
        body.AddComponent<BodyTrigger>();

        var anim = PlayTemplates.Ball(body.transform, Color.white, new Color(1f, 1f, 1f, 0.25f), out var ballR);

        var trail = body.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.width = 0.35f;
        trail.color = new Color(1f, 1f, 1f, 0.35f);

        var special = new GameObject("EffectSpecialJump", body.transform);
        // Variant 0 is a flat glowing disc, variant 1 a see-through sphere around the ball. Both
        // sit under one parent, so switching that off hides the pair.
        for (int i = 0; i < 2; i++)
        {
            var v = new GameObject("Variant" + i, special.transform);
            var ring = v.AddComponent<MeshRenderer>();
            ring.kind = i == 0 ? MeshKind.Disc : MeshKind.Sphere;
            v.transform.localScale = i == 0 ? new Vector3(1.8f, 1f, 1.8f) : new Vector3(1.3f);
            ring.material = new Material(i == 0 ? new Color(0.6f, 0.9f, 1f, 0.45f) : new Color(1f, 0.7f, 0.9f, 0.3f), Look.Glow) { transparent = true, unlit = true };
            v.AddComponent<RotateObject>().speed = 6f;
        }
        special.SetActive(false);

        var endTrail = new GameObject("EndTrail", body.transform);
        var et = endTrail.AddComponent<TrailRenderer>();
        et.time = 1.2f;
        et.width = 0.7f;
        et.color = new Color(1f, 0.85f, 0.4f, 0.6f);
        endTrail.SetActive(false);

        var pc = playerGo.AddComponent<PlayerController>();
        pc.playerMove = move.transform;
        pc.playerBody = body.transform;
        pc.cameraMNG = camMgr;
        pc.AniPlayer = anim;
        pc.meshBody = ballR;
        pc.EffectSpecialJump = special;
        pc.endGameTrail = endTrail;
        pc.isGodMode = options.GodMode;
        // Runs from 0 to 1, leaving with slope 1.15 and arriving with 0.85, so in between it keeps
        // slightly ahead of a straight line.
        pc.aniCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1.15f), new Keyframe(1f, 1f, 0.85f, 0f));
        return pc;
    }
}
