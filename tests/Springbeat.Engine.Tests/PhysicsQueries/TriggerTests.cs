using System.Numerics;
using Springbeat.Engine;
using static Springbeat.Engine.Tests.PhysicsQueries.Shapes;

namespace Springbeat.Engine.Tests.PhysicsQueries;

public class TriggerTests
{
    /// <summary>A rig with a rigid body and, one level down, a ball with a sphere collider that listens.</summary>
    private static (Rigidbody rig, SphereCollider ball) Rig(Vector3 at, Vector3 velocity, float radius = 0.5f)
    {
        var rig = new GameObject("rig");
        rig.transform.position = at;
        var body = rig.AddComponent<Rigidbody>();
        body.velocity = velocity;
        var mover = new GameObject("mover", rig.transform);
        var ball = Sphere("ball", Vector3.Zero, radius, parent: mover.transform);
        ball.gameObject.AddComponent<TriggerLog>();
        return (body, ball);
    }

    [Fact]
    public void Each_contact_is_reported_once_to_both_sides_and_again_after_leaving()
    {
        var host = new HeadlessHost();
        TriggerLog.Calls = new();
        var (rig, _) = Rig(Vector3.Zero, new Vector3(0, 0, 6)); // 0.1 per frame
        var star = Box("star", new Vector3(0, 0, 3), trigger: true);
        star.gameObject.AddComponent<TriggerLog>();

        host.RunFrames(19); // ball centre at 1.9: its front at 2.4 is short of the star's face at 2.5
        Assert.Empty(TriggerLog.Calls);
        host.RunFrames(2);
        Assert.Equal(new[] { "ball<star", "star<ball" }, TriggerLog.Calls);
        host.RunFrames(40); // through and out the other side (centre at 6.1)
        Assert.Equal(2, TriggerLog.Calls.Count);

        rig.velocity = -rig.velocity; // back through it and out (centre at 1.6)
        host.RunFrames(45);
        Assert.Equal(new[] { "ball<star", "star<ball", "ball<star", "star<ball" }, TriggerLog.Calls);

        // Put inside and left there: one contact; switching the star off and on again starts another.
        rig.transform.position = new Vector3(0, 0, 3);
        rig.velocity = Vector3.Zero;
        host.RunFrames(5);
        Assert.Equal(6, TriggerLog.Calls.Count);
        star.gameObject.SetActive(false);
        host.RunFrames(1);
        star.gameObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(8, TriggerLog.Calls.Count);
    }

    [Theory]
    [InlineData("static pair", "")]
    [InlineData("body solid, static solid", "")]
    [InlineData("body trigger, static solid", "ball<block,block<ball")]
    [InlineData("same body", "")]
    [InlineData("two bodies", "ball<other,other<ball")]
    [InlineData("listener disabled", "ball<block")]
    [InlineData("collider disabled", "")]
    public void Contacts_need_a_trigger_and_a_body(string setup, string expected)
    {
        var host = new HeadlessHost();
        TriggerLog.Calls = new();
        var (rig, ball) = Rig(Vector3.Zero, Vector3.Zero);
        var block = Box("block", new Vector3(0, 0, 50), trigger: true); // brought in after the set-up frame
        var blockLog = block.gameObject.AddComponent<TriggerLog>();
        switch (setup)
        {
            case "static pair":
                GameObject.Destroy(rig); // gone at the end of the set-up frame: the ball is as static as the block
                break;
            case "body solid, static solid":
                block.isTrigger = false;
                break;
            case "body trigger, static solid":
                block.isTrigger = false;
                ball.isTrigger = true;
                break;
            case "same body":
                block.transform.SetParent(rig.transform, true);
                break;
            case "two bodies":
                block.enabled = false;
                var other = Sphere("other", new Vector3(0.5f, 0, 0), trigger: true);
                other.gameObject.AddComponent<Rigidbody>();
                other.gameObject.AddComponent<TriggerLog>();
                break;
            case "listener disabled":
                blockLog.enabled = false;
                break;
            case "collider disabled":
                ball.enabled = false;
                break;
        }
        host.RunFrames(1);
        block.transform.position = new Vector3(0, 0, 0.5f);
        host.RunFrames(3);
        Assert.Equal(expected, string.Join(",", TriggerLog.Calls));
    }

    /// <summary>
    /// Changes made after the shapes were first built: a turn that carries a shape onto the ball,
    /// and a re-parenting that changes which body a collider belongs to, are seen at the next step.
    /// </summary>
    [Theory]
    [InlineData("off-centre sphere turned onto the ball", "ball<piece")]
    [InlineData("centred sphere carried by a turning parent", "ball<piece")]
    [InlineData("box turned onto the ball", "ball<piece")]
    [InlineData("static trigger taken onto the ball's body", "")]
    [InlineData("trigger of the ball's body let go", "ball<piece")]
    public void Turns_and_re_parenting_after_the_first_step_are_seen(string change, string expected)
    {
        var host = new HeadlessHost();
        TriggerLog.Calls = new();
        var (rig, _) = Rig(Vector3.Zero, Vector3.Zero);
        Collider piece;
        Transform? turner = null;
        var holder = new GameObject("holder");
        holder.transform.localPosition = new Vector3(0, 0, 3);
        switch (change)
        {
            case "off-centre sphere turned onto the ball":
                piece = Sphere("piece", Vector3.Zero, trigger: true, parent: holder.transform);
                ((SphereCollider)piece).center = new Vector3(0, 0, 3); // world z 6 until turned half round
                turner = piece.transform;
                break;
            case "centred sphere carried by a turning parent":
                piece = Sphere("piece", new Vector3(0, 0, 3), trigger: true, parent: holder.transform);
                turner = holder.transform;
                break;
            case "box turned onto the ball":
                piece = Box("piece", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 7f), trigger: true, parent: holder.transform);
                piece.transform.localEulerAngles = new Vector3(0, 90, 0); // lying across z until turned back
                turner = piece.transform;
                break;
            case "static trigger taken onto the ball's body":
                piece = Sphere("piece", new Vector3(0, 0, 50), trigger: true);
                break;
            default:
                piece = Sphere("piece", new Vector3(0, 0, 50), trigger: true, parent: rig.transform);
                break;
        }
        host.RunFrames(2);
        Assert.Empty(TriggerLog.Calls);

        if (turner != null) turner.localEulerAngles = change.StartsWith("box", StringComparison.Ordinal) ? Vector3.Zero : new Vector3(0, 180, 0);
        else
        {
            piece.transform.SetParent(change.StartsWith("static", StringComparison.Ordinal) ? rig.transform : null, true);
            piece.transform.position = Vector3.Zero;
        }
        host.RunFrames(2);
        Assert.Equal(expected, string.Join(",", TriggerLog.Calls));
    }

    public static TheoryData<string, Vector3, bool> OverlapCases() => new()
    {
        // A unit sphere-pair: radii 0.5 each.
        { "sphere", new Vector3(0.99f, 0, 0), true },
        { "sphere", new Vector3(0.7f, 0, 0.71f), true },
        { "sphere", new Vector3(1.01f, 0, 0), false },
        // A unit box turned 45° about y (a diamond with corners at ±0.707 on x and z), ball radius 0.5.
        { "diamond", new Vector3(MathF.Sqrt(0.5f) + 0.49f, 0, 0), true },
        { "diamond", new Vector3(MathF.Sqrt(0.5f) + 0.51f, 0, 0), false },
        { "diamond", Vector3.Normalize(new Vector3(1, 0, 1)) * 0.99f, true },
        // Clear of the slanted face, though inside the box's axis-aligned bounds grown by the radius.
        { "diamond", Vector3.Normalize(new Vector3(1, 0, 1)) * 1.01f, false },
        // Box against the diamond: face to corner along x (reach 0.5 + 0.707).
        { "box-diamond", new Vector3(1.197f, 0.3f, 0), true },
        { "box-diamond", new Vector3(1.217f, 0.3f, 0), false },
        // Box turned 45° about z above a diamond turned 45° about x: their top and bottom edges
        // cross at right angles, and only the cross product of the two edges separates them.
        { "crossed edges", new Vector3(0, 2 * MathF.Sqrt(0.5f) - 0.05f, 0), true },
        { "crossed edges", new Vector3(0, 2 * MathF.Sqrt(0.5f) + 0.05f, 0), false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_tests_follow_the_true_shapes(string kind, Vector3 moverAt, bool touches)
    {
        var host = new HeadlessHost();
        TriggerLog.Calls = new();
        var rig = new GameObject("rig");
        rig.AddComponent<Rigidbody>();
        rig.AddComponent<TriggerLog>();
        rig.transform.position = moverAt;
        switch (kind)
        {
            case "sphere":
                rig.AddComponent<SphereCollider>();
                Sphere("fixed", Vector3.Zero, trigger: true);
                break;
            case "diamond":
                rig.AddComponent<SphereCollider>();
                Box("fixed", Vector3.Zero, trigger: true).transform.localEulerAngles = new Vector3(0, 45, 0);
                break;
            case "box-diamond":
                rig.AddComponent<BoxCollider>();
                Box("fixed", Vector3.Zero, trigger: true).transform.localEulerAngles = new Vector3(0, 45, 0);
                break;
            case "crossed edges":
                rig.AddComponent<BoxCollider>();
                rig.transform.localEulerAngles = new Vector3(45, 0, 0);
                Box("fixed", Vector3.Zero, trigger: true).transform.localEulerAngles = new Vector3(0, 0, 45);
                break;
        }
        host.RunFrames(1);
        Assert.Equal(touches ? new[] { "rig<fixed" } : Array.Empty<string>(), TriggerLog.Calls);
    }
}
