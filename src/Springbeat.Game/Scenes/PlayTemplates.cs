/*
 * Describes how the objects of a run are assembled from meshes, colliders, animators and effects.
 * Platform and Star return templates holding a build callback, which PlayScene gives to the pool
 * and, for the start pad, instantiates directly. Ball and Trampoline build straight into a given
 * parent and hand back the parts their caller must keep. The clips come from PlayAnimations, which
 * writes absolute positions and scales, so the sizes set here and the ones used there have to
 * agree.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;

namespace Springbeat.Game.Scenes;

/// <summary>The play scene's object templates: platforms, the colour-change platform, stars, the ball.</summary>
public static class PlayTemplates
{
    /// <summary>
    /// Taken from PlayerController, so the layer the pads are put on and the one the player knows
    /// cannot drift apart.
    /// </summary>
    public const int TrampolineLayer = PlayerController.TrampolineLayer;
    /// <summary>
    /// Pad, collider, rim, halo, figure gap and the pad's animation are all worked out from this,
    /// so a change here resizes them together.
    /// </summary>
    public const float PadRadius = 1.1f;

    /// <summary>The ball's radius: its centre stands this far above a trampoline's top when it rests there.</summary>
    public const float BallRadius = 0.31f;

    /// <summary>
    /// The ball as the run and the song list show it, under <paramref name="body"/>: "Ball" (the
    /// animated part, with the ball's states) holding the striped "Sphere", and the "Glow" behind it.
    /// </summary>
    public static Animator Ball(Transform body, Color color, Color glow, out MeshRenderer sphere)
    {
        // The animator sits on this outer object because its clips overwrite scale and rotation,
        // with 1 as the resting scale. The ball's real size is therefore on the child sphere,
        // where no clip replaces it.
        var mesh = new GameObject("Ball", body);
        var visual = new GameObject("Sphere", mesh.transform);
        visual.transform.localScale = new Vector3(BallRadius * 2f);
        sphere = visual.AddComponent<MeshRenderer>();
        sphere.kind = MeshKind.Sphere;
        sphere.material = new Material(color, Texture.Stripes(2, Color.white, new Color(0.85f, 0.85f, 0.9f), 0f, 0.2f));
        var anim = mesh.AddComponent<Animator>();
        PlayAnimations.AddBallStates(anim, mesh.transform);

        // A sibling of the animated part, not a child, so it neither spins nor squashes with the
        // ball.
        var halo = new GameObject("Glow", body);
        halo.transform.localScale = new Vector3(1.6f, 1.6f, 1f);
        var r = halo.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Quad;
        r.material = new Material(glow, Look.Glow) { transparent = true, unlit = true };
        return anim;
    }

    /// <summary>
    /// The second string is the tag, equal to the tagOfObject of the matching pool entry in
    /// PlayScene. The flag is captured by the callback, so each object built from the template is
    /// of the same kind.
    /// </summary>
    public static ObjectTemplate Platform(bool changeColor) => new(changeColor ? "PlatformChangeColor" : "Platform",
        changeColor ? "ChangeColor" : "Platform", go => BuildPlatform(go, changeColor));

    private static void BuildPlatform(GameObject go, bool changeColor)
    {
        var platform = go.AddComponent<Platform>();
        platform.isPlatformChangeColor = changeColor;
        platform.SetTextureSets(Look.OrdinarySet, Look.SpecialSet, Look.LastSet);

        var tramp = Trampoline(go.transform, "0", out var pad, out var enemy);
        // The trampoline's top lies 0.6 below the platform's origin. The offsets of the bursts and
        // the figures below are worked out from this.
        tramp.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        platform.listEnemy.Add(enemy);
        // The animator goes on the pad alone, so popping up and squashing do not scale the
        // collider, the rim or the figures.
        platform.AniEnemy = pad.gameObject.AddComponent<Animator>();
        PlayAnimations.AddTrampolineStates(platform.AniEnemy);
        if (changeColor)
        {
            // A halo ring marks the platforms that recolour the ball.
            var halo = new GameObject("Halo", tramp.transform);
            halo.transform.localPosition = new Vector3(0f, 0.05f, 0f);
            // About 1.6 in radius against the pad's 1.1, so the glow shows as a ring around it.
            halo.transform.localScale = new Vector3(PadRadius * 2.9f, 1f, PadRadius * 2.9f);
            var r = halo.AddComponent<MeshRenderer>();
            r.kind = MeshKind.Disc;
            r.material = new Material(new Color(1f, 1f, 1f, 0.35f), Look.Glow) { transparent = true, unlit = true };
            halo.AddComponent<RotateObject>().speed = 2f;
        }

        var good = Burst(go.transform, "FxGood", 14, 0.2f, new Color(1f, 0.9f, 0.55f), 5f);
        // At -0.5 against the trampoline's -0.6, the burst starts 0.1 above the pad.
        good.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        var perfect = Burst(go.transform, "FxPerfect", 22, 0.24f, new Color(1f, 0.85f, 0.4f), 7f);
        perfect.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        platform.particleSystem = good;
        platform.particleSystemPerfect = perfect;

        // The figures ride on the trampoline (the one pushed in and slid), just outside its rim, so
        // they never stand on the pad the ball must land on; the holder puts them back at the platform's height.
        var npcs = new GameObject("NPCs", tramp.transform);
        // Cancels the trampoline's -0.6, so the figures stand at height 0 of the platform while
        // still sliding with the pad.
        npcs.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        platform.figureGap = PadRadius + 0.35f;
        Figure(npcs.transform, "Left", new Color(0.95f, 0.6f, 0.3f));
        Figure(npcs.transform, "Right", new Color(0.35f, 0.75f, 1f));
        platform.NPCs = npcs;
        npcs.SetActive(false);
    }

    /// <summary>A trampoline: tagged "Enemy" on layer 10, its top surface at its own origin.</summary>
    public static GameObject Trampoline(Transform parent, string name, out MeshRenderer pad, out Enemy enemy)
    {
        var tramp = new GameObject(name, parent) { tag = "Enemy", layer = TrampolineLayer };
        var box = tramp.AddComponent<BoxCollider>();
        box.size = new Vector3(PadRadius * 2f, 0.3f, PadRadius * 2f);
        // Half the height of 0.3 below the origin, which puts the top of the box at 0, level with
        // the pad's top; the ball's resting height is measured from there.
        box.center = new Vector3(0f, -0.15f, 0f);
        enemy = tramp.AddComponent<Enemy>();

        var padGo = new GameObject("Pad", tramp.transform);
        padGo.transform.localPosition = new Vector3(0f, -0.08f, 0f);
        // The same numbers as the base scale in AddTrampolineStates. If they differed, the pad
        // would change size when its first clip ran. With a height of 0.16 and a centre at -0.08
        // its top is at 0.
        padGo.transform.localScale = new Vector3(PadRadius * 2f, 0.16f, PadRadius * 2f);
        pad = padGo.AddComponent<MeshRenderer>();
        pad.kind = MeshKind.Cylinder;
        pad.material = new Material(Color.white, Look.PadNormal);
        enemy.meshRenderer = pad;

        var rim = new GameObject("Rim", tramp.transform);
        rim.transform.localPosition = new Vector3(0f, -0.22f, 0f);
        rim.transform.localScale = new Vector3(PadRadius * 2.2f, 0.14f, PadRadius * 2.2f);
        var rimR = rim.AddComponent<MeshRenderer>();
        rimR.kind = MeshKind.Cylinder;
        rimR.material = new Material(new Color(0.16f, 0.17f, 0.28f));

        var stem = new GameObject("Stem", tramp.transform);
        // Six long and centred at -3.3, it reaches from -0.3, the underside of the collider, down
        // to -6.3.
        stem.transform.localPosition = new Vector3(0f, -3.3f, 0f);
        stem.transform.localScale = new Vector3(0.35f, 6f, 0.35f);
        var stemR = stem.AddComponent<MeshRenderer>();
        stemR.kind = MeshKind.Cylinder;
        stemR.material = new Material(new Color(0.2f, 0.22f, 0.36f));
        return tramp;
    }

    /// <summary>
    /// The given size and speed are upper limits; the lower ones are half the size and 0.4 of the
    /// speed. FxPerfect, with 0.24 and 7, gets sizes from 0.12 to 0.24 and speeds from 2.8 to 7.
    /// The burst starts switched off.
    /// </summary>
    private static ParticleBurst Burst(Transform parent, string name, int count, float size, Color color, float speed)
    {
        var go = new GameObject(name, parent);
        var fx = go.AddComponent<ParticleBurst>();
        fx.count = count;
        fx.sizeMin = size * 0.5f;
        fx.sizeMax = size;
        fx.colors = new[] { color, Color.white };
        fx.speedMin = speed * 0.4f;
        fx.speedMax = speed;
        fx.lifetimeMin = 0.45f;
        fx.lifetimeMax = 0.75f;
        fx.gravity = new Vector3(0f, -9f, 0f);
        fx.spreadAngle = 70f;
        go.SetActive(false);
        return fx;
    }

    /// <summary>A push figure: a small round-headed character that walks the platform into place.</summary>
    private static void Figure(Transform parent, string name, Color color)
    {
        var fig = new GameObject(name, parent);
        var body = new GameObject("Body", fig.transform);
        // The height 0.45 is also the resting height in the figure clips, which set the body's
        // position outright, so the two must be changed together.
        body.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        body.transform.localScale = new Vector3(0.45f, 0.7f, 0.35f);
        var br = body.AddComponent<MeshRenderer>();
        br.kind = MeshKind.Box;
        br.material = new Material(color);
        var head = new GameObject("Head", fig.transform);
        head.transform.localPosition = new Vector3(0f, 1.05f, 0f);
        head.transform.localScale = new Vector3(0.42f, 0.42f, 0.42f);
        var hr = head.AddComponent<MeshRenderer>();
        hr.kind = MeshKind.Sphere;
        hr.material = new Material(new Color(1f, 0.86f, 0.72f));
        var anim = fig.AddComponent<Animator>();
        PlayAnimations.AddFigureStates(anim, body.transform);
    }

    /// <summary>
    /// The root carries the Star component and the bursts, while the child body carries the mesh,
    /// the trigger and the tag. The body spins, and the bursts, being outside it, do not turn with
    /// it.
    /// </summary>
    public static ObjectTemplate Star() => new("Star", "Star", go =>
    {
        var star = go.AddComponent<Star>();
        var body = new GameObject("Body", go.transform) { tag = "Star" };
        body.transform.localScale = new Vector3(0.9f, 0.9f, 0.25f);
        var r = body.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Star;
        r.material = new Material(new Color(1f, 0.86f, 0.3f)) { emission = new Color(0.45f, 0.35f, 0.05f) };
        var col = body.AddComponent<SphereCollider>();
        col.radius = 0.9f;
        col.isTrigger = true;
        body.AddComponent<RotateObject>().speed = 3f;
        var glow = new GameObject("Glow", body.transform);
        // Multiplied by the body's 0.9, this gives a glow about 2.34 across.
        glow.transform.localScale = new Vector3(2.6f, 2.6f, 1f);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.kind = MeshKind.Quad;
        gr.material = new Material(new Color(1f, 0.8f, 0.3f, 0.45f), Look.Glow) { transparent = true, unlit = true };
        star.bodyStar = body;
        star.EffectNormal = Burst(go.transform, "FxNormal", 14, 0.35f, new Color(1f, 0.9f, 0.4f), 4f).gameObject;
        star.EffectSpecial = Burst(go.transform, "FxSpecial", 40, 0.6f, new Color(1f, 0.75f, 0.3f), 9f).gameObject;
    });
}
