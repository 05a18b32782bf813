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
    });

    public static ObjectTemplate Star() => new("EditorStar", "Star", go =>
    {
        var r = go.AddComponent<MeshRenderer>();
        r.kind = MeshKind.Star;
        r.material = new Material(new Color(1f, 0.86f, 0.3f)) { unlit = true };
        go.transform.localScale = new Vector3(0.9f, 0.9f, 0.25f);
    });
}
