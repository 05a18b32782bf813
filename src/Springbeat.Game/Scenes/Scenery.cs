using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The scenery that keeps coming: tiles of glowing pillars, floating rings and a checkered floor
/// far below, recycled ahead of the rig as it travels.
/// </summary>
public static class Scenery
{
    public const float TileLength = 25f;
    public const int TileCount = 6;

    public static GameObject Build()
    {
        var root = new GameObject("Graphic");
        for (int i = 0; i < TileCount; i++) BuildTile(root.transform, i);
        return root;
    }

    private static void BuildTile(Transform parent, int index)
    {
        var tile = new GameObject("Tile" + index, parent);
        tile.transform.localPosition = new Vector3(0f, 0f, index * TileLength - TileLength);
        uint h = (uint)(index * 2654435761u + 12345u);

        var floor = new GameObject("Floor", tile.transform);
        floor.transform.localPosition = new Vector3(0f, -9f, TileLength / 2f);
        floor.transform.localScale = new Vector3(70f, 0.2f, TileLength);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.kind = MeshKind.Box;
        fr.material = new Material(Color.white, Look.Ground);

        for (int k = 0; k < 6; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            float x = side * (9f + 6f * Next(ref h));
            float z = TileLength * (k / 6f) + 2f * Next(ref h);
            float height = 3f + 10f * Next(ref h);
            var pillar = new GameObject("Pillar" + k, tile.transform);
            pillar.transform.localPosition = new Vector3(x, -9f + height / 2f, z);
            pillar.transform.localScale = new Vector3(1.4f, height, 1.4f);
            var pr = pillar.AddComponent<MeshRenderer>();
            pr.kind = MeshKind.Box;
            pr.material = new Material(new Color(0.14f, 0.15f, 0.3f));

            var cap = new GameObject("Cap" + k, tile.transform);
            cap.transform.localPosition = new Vector3(x, -9f + height + 0.25f, z);
            cap.transform.localScale = new Vector3(1.7f, 0.5f, 1.7f);
            var cr = cap.AddComponent<MeshRenderer>();
            cr.kind = MeshKind.Box;
            var c = Look.RunColors[(int)(Next(ref h) * Look.RunColors.Length) % Look.RunColors.Length];
            cr.material = new Material(c) { unlit = true };
        }

        var ring = new GameObject("Ring", tile.transform);
        float rs = 1f + Next(ref h);
        ring.transform.localPosition = new Vector3((Next(ref h) - 0.5f) * 30f, 6f + 8f * Next(ref h), TileLength * Next(ref h));
        ring.transform.localScale = new Vector3(3f * rs, 0.25f, 3f * rs);
        ring.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.kind = MeshKind.Cylinder;
        rr.material = new Material(new Color(0.5f, 0.4f, 1f, 0.5f)) { unlit = true, transparent = true };
        ring.AddComponent<Springbeat.Game.Play.RotateObject>().speed = 0.6f;
    }

    private static float Next(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
