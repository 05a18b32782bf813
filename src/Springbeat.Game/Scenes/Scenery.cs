/*
 * Lays out a strip of scenery tiles under one root object, each with a floor, six capped pillars
 * and, on odd indexes, a planet. Build calls BuildTile once per index, and BuildTile seeds a
 * number from that index and passes it by reference to Next for its random choices. The same index
 * therefore gives the same layout, and adding, removing or reordering a Next call changes the
 * later draws of that tile.
 */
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
        // The strip starts one tile behind the origin: indexes 0 to 5 sit at z -25, 0, 25, 50, 75
        // and 100, so the floors cover -25 to 125 without a gap.
        tile.transform.localPosition = new Vector3(0f, 0f, index * TileLength - TileLength);
        // The cast keeps the low 32 bits of a long. The added constant gives tile 0 a non-zero
        // seed; from zero, Next would return 0 for ever.
        uint h = (uint)(index * 2654435761u + 12345u);

        var floor = new GameObject("Floor", tile.transform);
        floor.transform.localPosition = new Vector3(0f, -9f, TileLength / 2f);
        floor.transform.localScale = new Vector3(70f, 0.2f, TileLength);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.kind = MeshKind.Box;
        fr.material = new Material(new Color(0.75f, 0.75f, 0.85f), Look.Ground);

        for (int k = 0; k < 6; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            float x = side * (9f + 6f * Next(ref h));
            // Even steps of about 4.17 plus up to 2 of jitter keep the last pillar's centre below
            // 22.84, inside its own tile.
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

        // Now and then a faint planet hangs in the sky beside the track.
        if (index % 2 == 1)
        {
            var planet = new GameObject("Planet", tile.transform);
            float side = Next(ref h) < 0.5f ? -1f : 1f;
            float rs = 4f + 5f * Next(ref h);
            planet.transform.localPosition = new Vector3(side * (26f + 14f * Next(ref h)), 10f + 10f * Next(ref h), TileLength * Next(ref h));
            planet.transform.localScale = new Vector3(rs);
            var pr = planet.AddComponent<MeshRenderer>();
            pr.kind = MeshKind.Sphere;
            var tint = Look.RunColors[(int)(Next(ref h) * Look.RunColors.Length) % Look.RunColors.Length];
            pr.material = new Material(Color.Lerp(tint, Look.SkyHigh, 0.55f), Texture.Stripes(5, Color.white, new Color(0.8f, 0.8f, 0.88f), 12f, 0.3f));
        }
    }

    private static float Next(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        // A float holds 24 bits exactly, so the result can be 0 but never reaches 1.
        return (h & 0xFFFFFF) / 16777216f;
    }
}
