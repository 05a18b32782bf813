/*
 * Checks the camera's conversions between world, viewport and screen space against one another,
 * and which camera Camera.main picks. A HeadlessHost comes first in each test, since objects and
 * the render registry belong to the current world; MakeCamera then builds the cameras. The pose
 * data feeds two theories: one compares projection with the picking ray and its inverse, the other
 * compares it with the matrices. The remaining tests pin down absolute conventions that a round
 * trip would not reveal, such as a 1080 by 1920 canvas whose y grows downwards.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Callers create their HeadlessHost first, so that the camera registers in that host's world.
    /// The orthographic size is set for perspective cameras too, so one helper serves both kinds of
    /// pose.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, bool ortho = false)
    {
        var obj = new GameObject("Camera");
        obj.transform.position = position;
        obj.transform.eulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        return cam;
    }

    /// <summary>
    /// The identity pose comes first, then a pitched one and one turned about all three axes with a
    /// wide field of view. The last is orthographic, where rays must start at different points
    /// instead of fanning out from one.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, false },
        { new Vector3(0f, 3f, -6f), new Vector3(20f, 0f, 0f), 55f, false },
        { new Vector3(4f, -2f, 10f), new Vector3(-10f, 135f, 5f), 90f, false },
        { new Vector3(1f, 2f, 3f), new Vector3(30f, -40f, 0f), 60f, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_projected_point_lies_on_the_ray_through_its_screen_position(Vector3 pos, Vector3 euler, float fov, bool ortho)
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(pos, euler, fov, ortho);
        var points = new[] { new Vector3(0.5f, 0.2f, 8f), new Vector3(-2f, 1.5f, 20f), new Vector3(3f, -1f, 4f) };
        foreach (var local in points)
        {
            // The offsets are in camera space, so their Z is the depth along the forward axis. The
            // camera's pose must not change it: (0.5, 0.2, 8) has to come back with screen.Z of 8.
            var world = cam.transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(local.Z, screen.Z, 3);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Distance from the point to the ray's line.
            var toPoint = world - ray.origin;
            // This gives the foot of the perpendicular only when the ray's direction has unit
            // length, so a direction left unnormalised fails the distance check as well.
            var closest = ray.origin + ray.direction * Vector3.Dot(toPoint, ray.direction);
            Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"point {world} is {Vector3.Distance(closest, world)} off the ray {ray}");
            Assert.True(Vector3.Dot(toPoint, ray.direction) > 0f, "the point must be in front of the ray's origin");
            // And back again through the depth.
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{back} != {world}");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_matrices_put_a_point_where_the_screen_maths_does(Vector3 pos, Vector3 euler, float fov, bool ortho)
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(pos, euler, fov, ortho);
        var world = cam.transform.TransformPoint(new Vector3(1f, -0.5f, 12f));
        // System.Numerics multiplies row vectors from the left, so the view matrix stands first in
        // the product and is applied before the projection.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var vp = cam.WorldToViewportPoint(world);
        // Normalised coordinates run from -1 to 1 and the viewport from 0 to 1, so 0 maps to 0.5.
        // Y needs no flip, because it grows upwards in both.
        Assert.Equal(vp.X, (ndc.X + 1f) / 2f, 4);
        Assert.Equal(vp.Y, (ndc.Y + 1f) / 2f, 4);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Looking_along_z_shows_x_on_the_right_and_y_at_the_top()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 5f));
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.True(right.X > 540f, $"+x shows at {right.X}");
        Assert.True(up.Y < 960f, $"+y shows at {up.Y} (canvas y grows downwards)");
        // The ray through the centre is the forward axis; through the top-right corner it leans right and up.
        var mid = cam.ScreenPointToRay(new Vector2(540f, 960f));
        Assert.True(Vector3.Distance(mid.direction, Vector3.UnitZ) < 1e-5f);
        var corner = cam.ScreenPointToRay(new Vector2(1080f, 0f));
        Assert.True(corner.direction.X > 0f && corner.direction.Y > 0f);
        // The vertical field of view spans the canvas height.
        var top = cam.ScreenPointToRay(new Vector2(540f, 0f));
        // The 60 degree field of view is split evenly about the forward axis, so the ray through
        // the top centre rises by 30. Keeping x at 540 leaves the angle purely vertical.
        Assert.Equal(30f, MathF.Atan2(top.direction.Y, top.direction.Z) * MathUtil.Rad2Deg, 2);
    }

    /// <summary>
    /// Y turns over between the two spaces: 480 of 1920 is a quarter down from the top, hence 0.75
    /// in the viewport, while x 270 of 1080 stays 0.25. The depth of 3 must pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(1080f, 1920f, 1f, 0f)]
    [InlineData(270f, 480f, 0.25f, 0.75f)]
    public void Screen_and_viewport_points_convert_both_ways(float sx, float sy, float vx, float vy)
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var vp = cam.ScreenToViewportPoint(new Vector3(sx, sy, 3f));
        Assert.Equal(new Vector3(vx, vy, 3f), vp);
        Assert.Equal(new Vector3(sx, sy, 3f), cam.ViewportToScreenPoint(vp));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_enabled()
    {
        var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(a, Camera.main);
        b.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.main);
        // With the tagged camera disabled, the untagged one is chosen again, so the tag counts
        // only among enabled cameras.
        b.enabled = false;
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        b.enabled = true;
        // Enabled and tagged, b would be the main camera again, so the null below shows that its
        // destruction took effect. The camera left in the registry is a, which stays listed
        // although its object is inactive.
        GameObject.Destroy(b.gameObject);
        host.RunFrames(1);
        Assert.Null(Camera.main);
        Assert.Single(RenderRegistry.Current.Cameras);
    }
}
