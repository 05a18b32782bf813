/*
 * Checks what ray queries return: the nearest hit, its distance, point and normal, and which
 * colliders a query leaves out. Each test creates a headless host first, places a few shapes
 * around the origin and casts through the static Physics methods, mostly along z. Most distances
 * can be worked out by hand: a unit box centred at z 10 has its near face at 9.5.
 */
using System.Numerics;
using Springbeat.Engine;
using static Springbeat.Engine.Tests.PhysicsQueries.Shapes;

namespace Springbeat.Engine.Tests.PhysicsQueries;

public class RaycastTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by the distance between the two vectors; a NaN component fails too, since no
    /// comparison with NaN is true.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Nearest_hit_passes_over_excluded_layers_and_sees_moves_made_this_frame()
    {
        // The host is not kept: creating it is enough for the objects and the static queries that
        // follow.
        _ = new HeadlessHost();
        // The farther box is created first, so returning the first collider made would not pass as
        // the nearest.
        var far = Box("far", new Vector3(0, 0, 10), layer: 10);
        var near = Box("near", new Vector3(0, 0, 5), layer: 3);
        Box("behind", new Vector3(0, 0, -5), layer: 10);

        // The direction has length 3, yet the distance comes back as 4.5 world units and not as
        // 1.5 lengths of the direction.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit)); // direction need not be unit
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        AssertVector(new Vector3(0, 0, 4.5f), hit.point);
        AssertVector(new Vector3(0, 0, -1), hit.normal);
        Assert.Same(near.gameObject, hit.gameObject);

        // The near box is on layer 3 and does not block a query for layer 10.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 10));
        Assert.Same(far, hit.collider);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << 4));

        // Moved, resized and put on another layer between two queries, with no frame in between.
        far.transform.position = new Vector3(0, 0, 20);
        far.size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f, 1 << 10));
        // The centre at 20 less half the new depth of 3 gives 18.5.
        Assert.Equal(18.5f, hit.distance, 4);
        // With both boxes on layer 10 the nearer one wins again.
        near.gameObject.layer = 10;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 10, out hit));
        Assert.Same(near, hit.collider);

        // Triggers are hit unless the query leaves them out.
        near.isTrigger = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, queryTriggers: false));
        Assert.Same(far, hit.collider);
    }

    /// <summary>
    /// The wall's face is at 9.5 and the limit is inclusive: 9.5 hits, 9.49 does not. Zero,
    /// negative and NaN limits hit nothing.
    /// </summary>
    [Theory]
    [InlineData(9.49f, false)]
    [InlineData(9.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool hits)
    {
        _ = new HeadlessHost();
        Box("wall", new Vector3(0, 0, 10));
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, maxDistance));
        if (hits) Assert.Equal(9.5f, hit.distance, 4);
    }

    /// <summary>
    /// The room surrounds the origin, so a usable ray starts inside it and hits. A false result can
    /// come only from the unusable direction or origin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, 0f, false)]           // no direction
    [InlineData(float.NaN, 0f, 1f, false)]    // no origin
    [InlineData(float.PositiveInfinity, 1f, 0f, false)]
    public void Rays_without_a_direction_or_origin_hit_nothing(float ox, float dx, float dy, bool hits)
    {
        _ = new HeadlessHost();
        Box("room", Vector3.Zero, new Vector3(100, 100, 100));
        Assert.Equal(hits, Physics.Raycast(new Vector3(ox, 0, 0), new Vector3(dx, dy, 0), out _));
    }

    /// <summary>
    /// The fixture names must match the cases in the test's switch. For the diamond, the faces
    /// satisfy |x| + |z| = 0.707, so at z 0.2 the ray meets x = -0.507 after 9.493 units. The
    /// "tall" box reaches y 1: a ray starting inside at 0.9 gets distance 0 and a normal against
    /// its direction, while 1.1 passes above.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?, Vector3> BoxCases() => new()
    {
        // fixture, ray origin, ray direction, expected distance (null: miss), expected normal
        { "long", new Vector3(-10, 0, 1.5f), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { "long", new Vector3(-10, 0, 2.5f), Vector3.UnitX, null, default },
        { "long", new Vector3(0, 0, 10), -Vector3.UnitZ, 8f, Vector3.UnitZ },
        { "long", new Vector3(0, -10, 0), MathUtil.Down, null, default },
        { "diamond", new Vector3(-10, 0.2f, 0.2f), Vector3.UnitX, 10f - (MathF.Sqrt(0.5f) - 0.2f), Vector3.Normalize(new Vector3(-1, 0, 1)) },
        { "diamond", new Vector3(-10, 0.2f, 0.75f), Vector3.UnitX, null, default },
        { "tall", new Vector3(0.3f, 10, 0.3f), MathUtil.Down, 9f, MathUtil.Up },
        { "tall", new Vector3(0, 0.9f, 0), Vector3.UnitX, 0f, -Vector3.UnitX },
        { "tall", new Vector3(0, 1.1f, 0), Vector3.UnitX, null, default },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Box_is_turned_and_scaled_with_its_transform(string fixture, Vector3 origin, Vector3 direction, float? distance, Vector3 normal)
    {
        _ = new HeadlessHost();
        switch (fixture)
        {
            case "long": // unit box scaled 4 on x, then turned 90° about y: 4 long along z, 1 wide
                var longBox = Box("long", Vector3.Zero);
                longBox.transform.localScale = new Vector3(4, 1, 1);
                longBox.transform.localEulerAngles = new Vector3(0, 90, 0);
                break;
            case "diamond": // unit box turned 45° about y: corners on the x and z axes
                Box("diamond", Vector3.Zero).transform.localEulerAngles = new Vector3(0, 45, 0);
                break;
            case "tall": // unit box under a parent stretched 2 on y: from y −1 to 1
                var parent = new GameObject("parent");
                parent.transform.localScale = new Vector3(1, 2, 1);
                Box("tall", Vector3.Zero, parent: parent.transform);
                break;
        }

        bool hit = Physics.Raycast(origin, direction, out var h);
        Assert.Equal(distance.HasValue, hit);
        // A miss has no hit data to compare.
        if (distance is not { } d) return;
        Assert.Equal(d, h.distance, 4);
        // Holds because each direction in the cases has unit length; otherwise d would have to be
        // scaled first.
        AssertVector(origin + direction * d, h.point);
        AssertVector(normal, h.normal);
    }

    /// <summary>
    /// The offsets lie on both sides of the expected radius: 0.5 times 3, the largest scale without
    /// its sign, is 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(1.45f, true)]
    [InlineData(1.55f, false)]
    public void Sphere_radius_follows_the_largest_absolute_world_scale(float offsetX, bool hits)
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(1, -1.5f, 1);
        var ball = Sphere("ball", new Vector3(0, 0, 10), 0.5f, parent: parent.transform);
        ball.transform.localScale = new Vector3(1, 2, 0.5f); // world scale (1, −3, 0.5): radius 1.5

        Assert.Equal(hits, Physics.Raycast(new Vector3(offsetX, 0, 0), Vector3.UnitZ, out var h));
        if (hits)
        {
            // The front of the sphere by Pythagoras: at offset 1 the half chord is √(2.25 − 1) =
            // 1.118, so the distance is 8.882.
            Assert.Equal(10f - MathF.Sqrt(1.5f * 1.5f - offsetX * offsetX), h.distance, 3);
            AssertVector(Vector3.Normalize(h.point - new Vector3(0, 0, 10)), h.normal);
        }
        // This start is 0.707 from the centre, inside the scaled radius of 1.5 but outside the
        // unscaled 0.5. A ray that starts inside reports distance 0.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.5f, 10), Vector3.UnitX, out h));
        Assert.Equal(0f, h.distance);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("collider destroyed")]
    [InlineData("object destroyed")]
    public void Colliders_out_of_play_are_passed_over(string how)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var near = Box("near", new Vector3(0, 0, 5), parent: parent.transform);
        var far = Box("far", new Vector3(0, 0, 10));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);

        // Disabling and deactivating must work on the very next query. The two destroy cases run a
        // frame first, so that the destruction has been carried out.
        switch (how)
        {
            case "collider disabled": near.enabled = false; break;
            case "object inactive": near.gameObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "collider destroyed": GameObject.Destroy(near); host.RunFrames(1); break;
            case "object destroyed": GameObject.Destroy(near.gameObject); host.RunFrames(1); break;
        }
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.collider);
        if (how.EndsWith("destroyed", StringComparison.Ordinal))
        {
            // Only the far box is left. A destroyed collider cannot be brought back, so the second
            // half is skipped.
            Assert.Equal(1, World.Current.Physics.ColliderCount);
            return;
        }

        // Undoes whichever change was made; the other two lines set what already holds.
        near.enabled = true;
        near.gameObject.SetActive(true);
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.collider);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_into_the_callers_list()
    {
        _ = new HeadlessHost();
        // Created in the order c, a, b, so the sorted names cannot come from the order of
        // creation.
        Sphere("c", new Vector3(0, 0, 30), 1f, layer: 2);
        var a = Box("a", new Vector3(0, 0, 10), trigger: true);
        Box("b", new Vector3(0, 0, 20), layer: 2);
        Box("off the line", new Vector3(5, 0, 15));
        Box("behind", new Vector3(0, 0, -10));
        // Starts with a leftover entry, which must be gone after the query: the names and
        // distances below list exactly three hits.
        var results = new List<RaycastHit> { default };

        Assert.Equal(3, Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), results));
        Assert.Equal(new[] { "a", "b", "c" }, results.Select(h => h.gameObject.name));
        Assert.Equal(new[] { 9.5f, 19.5f, 29f }, results.Select(h => h.distance));

        // The limit of 28.5 ends before the sphere's front at 29, leaving a and b.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, 28.5f, AllLayers, queryTriggers: true));
        // Layer 2 holds b and c, and the limit of 25 cuts off c.
        Assert.Equal(1, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, layerMask: 1 << 2, maxDistance: 25f));
        Assert.Equal("b", results[0].gameObject.name);
        // The trigger a is left out, so b and c remain.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, queryTriggers: false));
        Assert.DoesNotContain(results, h => h.collider == a);
    }

    private const int AllLayers = Physics.AllLayers;
}
