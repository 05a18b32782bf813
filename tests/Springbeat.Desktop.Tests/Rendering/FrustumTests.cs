using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Rendering;

public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // beyond the far plane
    [InlineData(40f, 0f, 10f, 0.5f, false)]   // far off to the right
    [InlineData(0f, 0f, 0.1f, 0.5f, true)]    // straddles the near plane
    [InlineData(6.5f, 0f, 20f, 1f, true)]     // just inside the right edge
    public void Spheres_are_kept_when_any_part_is_in_view(float x, float y, float z, float r, bool visible)
    {
        _ = new HeadlessHost();
        var obj = new GameObject("cam");
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 100f;
        var f = Frustum.FromViewProjection(cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), r));
        // The view's edges agree with the camera's own projection.
        var edge = cam.ScreenToWorldPoint(new Vector3(1080f, 960f, 20f));
        Assert.True(f.Intersects(edge - new Vector3(0.01f, 0f, 0f), 0f));
        Assert.False(f.Intersects(edge + new Vector3(0.05f, 0f, 0f), 0f));
    }
}
