/*
 * Checks how a transform combines scale, turn and position into its world matrix, and when its
 * Version changes. The expected matrices are built by hand from System.Numerics parts and compared
 * with what a parent and child pair reports.
 */
using System.Numerics;

namespace Springbeat.Engine.Tests.Core;

public class TransformMathTests
{
    /// <summary>
    /// Each row holds the child's local scale, its Euler angles in degrees and its local position.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses() => new()
    {
        { new Vector3(1f), Vector3.Zero, Vector3.Zero },
        { new Vector3(2f, 0.5f, 3f), new Vector3(30f, 0f, 0f), new Vector3(1f, -2f, 5f) },
        { new Vector3(0.2f, 4f, 1f), new Vector3(-45f, 120f, 10f), new Vector3(-7f, 0.5f, 100f) },
        { new Vector3(-1f, 1f, 1f), new Vector3(0f, 0f, 270f), new Vector3(0f, 0f, -3f) }, // a mirror
        { new Vector3(0f, 1f, 1f), new Vector3(90f, 90f, 0f), new Vector3(2f, 2f, 2f) },   // flattened
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_matrices_and_turns_are_the_products_of_their_parts(Vector3 scale, Vector3 degrees, Vector3 place)
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(1.5f, 1f, 0.5f);
        parent.localRotation = MathUtil.Euler(10f, 20f, 30f);
        parent.localPosition = new Vector3(3f, 4f, 5f);
        var child = new GameObject("child", parent).transform;
        child.localScale = scale;
        child.localRotation = MathUtil.Euler(degrees);
        child.localPosition = place;

        // The turn: y, then x, then z composed (the right-hand factor of a product turns first).
        var turn = Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * MathUtil.Deg2Rad));
        // A quaternion and its negative describe the same turn, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, child.localRotation)) > 1f - 1e-6f, $"{turn} against {child.localRotation}");

        // System.Numerics multiplies row vectors from the left, so the left factor acts first:
        // scale, turn, move, and then the parent's matrix after the child's.
        Matrix4x4 Local(Transform t) => Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        var expected = Local(child) * Local(parent);
        var actual = child.localToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    [Fact]
    public void A_value_set_to_what_the_transform_holds_leaves_it_and_its_children_as_they_were()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent").transform;
        var child = new GameObject("child", parent).transform;
        parent.localPosition = new Vector3(1f, 2f, 3f);
        parent.localRotation = MathUtil.Euler(0f, 40f, 0f);
        parent.localScale = new Vector3(2f);
        // Reads the world position before the versions are taken, so that any work the read sets
        // off is already done.
        _ = child.position;
        int own = parent.Version, below = child.Version;

        parent.localPosition = new Vector3(1f, 2f, 3f);
        parent.localRotation = MathUtil.Euler(0f, 40f, 0f);
        parent.localScale = new Vector3(2f);
        Assert.Equal((own, below), (parent.Version, child.Version));

        // Only z changes, from 2 to 2.5. The child's version must change too, since its world
        // matrix depends on the parent.
        parent.localScale = new Vector3(2f, 2f, 2.5f);
        Assert.NotEqual(own, parent.Version);
        Assert.NotEqual(below, child.Version);
        // The child sits at its parent's origin, so no turn or scale of the parent moves it away
        // from the parent's position.
        Assert.Equal(new Vector3(1f, 2f, 3f), child.position);
    }
}
