using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Editor;
using Springbeat.Game.Play;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The editor's templates: platforms whose only children are their trampolines (saving counts any
/// further child as a star), each trampoline carrying its own renderer, and the star.
/// </summary>
public static class EditorTemplates
{
    public static ObjectTemplate Platform(bool changeColor) => new(changeColor ? "EditorPlatformChangeColor" : "EditorPlatform", "Platform", go =>
    {
        var pg = go.AddComponent<PlatformGenerate>();
        pg.isPlatformChangeColor = changeColor;
        var tramp = new GameObject("0", go.transform) { tag = "Enemy", layer = PlayerController.TrampolineLayer };
        tramp.transform.localScale = new Vector3(PlayTemplates.PadRadius * 2f, 0.16f, PlayTemplates.PadRadius * 2f);
        var box = tramp.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        var r = tramp.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Cylinder;
        r.material = new Material(Color.white, changeColor ? Look.PadSpecial : Look.PadNormal);
        tramp.AddComponent<Enemy>().meshRenderer = r;
        pg.listMeshRenEnemy.Add(r);
        if (changeColor)
        {
            // A ring marks the platforms that recolour the ball; it hangs on the trampoline, not the
            // platform, so that saving does not take it for a star.
            var ring = new GameObject("Ring", tramp.transform);
            ring.transform.localPosition = new Vector3(0f, -0.6f, 0f);
            ring.transform.localScale = new Vector3(1.45f, 1f, 1.45f);
            var rr = ring.AddComponent<MeshRenderer>();
            rr.kind = MeshKind.Disc;
            rr.material = new Material(new Color(1f, 0.42f, 0.62f, 0.8f), Look.Glow) { transparent = true, unlit = true };
        }
    });

    /// <summary>
    /// A star: it stands upright facing its landing platform, which from the editor's camera above is
    /// only an edge, so a flat copy lies on top of it for the author to see.
    /// </summary>
    public static ObjectTemplate Star() => new("EditorStar", "Star", go =>
    {
        var mat = new Material(new Color(1f, 0.86f, 0.3f)) { unlit = true };
        StarMesh(go.transform, "Body", Vector3.Zero, mat);
        StarMesh(go.transform, "Top", new Vector3(90f, 0f, 0f), mat);
    });

    private static void StarMesh(Transform parent, string name, Vector3 euler, Material mat)
    {
        var m = new GameObject(name, parent);
        m.transform.localEulerAngles = euler;
        m.transform.localScale = new Vector3(1.1f, 1.1f, 0.25f);
        var r = m.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Star;
        r.material = mat;
    }
}
