/*
 * Turns each live trail into a camera-facing ribbon of triangles, sent through rlgl's
 * immediate-mode batch. Draw changes the render state at the first trail worth drawing and
 * restores it after the last, so a frame without trails leaves the state alone. DrawOne copies one
 * trail's points into scratch arrays shared by all trails, then emits two triangles per segment.
 */
using System.Numerics;
using Raylib_cs;
using Springbeat.Engine;
using Color = Springbeat.Engine.Color;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// Draws trail ribbons: a strip through the recorded points and the object's current position,
/// turned to face the camera, narrowing and fading towards the tail.
/// </summary>
internal sealed class TrailDrawer
{
    /// <summary>
    /// Both arrays are always the same length, with one slot beyond the recorded points for the
    /// current position.
    /// </summary>
    private Vector3[] _points = new Vector3[TrailRenderer.DefaultCapacity + 1];
    private float[] _life = new float[TrailRenderer.DefaultCapacity + 1];

    public void Draw(RenderRegistry registry, Vector3 eye, double now)
    {
        var trails = registry.Trails;
        bool any = false;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (!trail.isActiveAndEnabled || trail.positionCount == 0 || trail.time <= 0f) continue;
            if (!any)
            {
                // Ribbons are seen from both sides and never hide what is behind them.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                any = true;
            }
            DrawOne(trail, eye, now);
        }
        if (!any) return;
        // Flushed before the state is restored, because batched vertices are drawn with whatever
        // state holds at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetTexture(0);
    }

    private void DrawOne(TrailRenderer trail, Vector3 eye, double now)
    {
        int n = trail.positionCount;
        if (_points.Length < n + 1)
        {
            _points = new Vector3[n + 1];
            _life = new float[n + 1];
        }
        for (int i = 0; i < n; i++)
        {
            _points[i] = trail.GetPosition(i);
            // Remaining life from 1 (new) to 0 (expired): with a time of 2, a point aged 0.5 gets
            // 0.75. Draw has already ruled out a zero divisor.
            _life[i] = MathUtil.Clamp01(1f - (float)(now - trail.GetTime(i)) / trail.time);
        }
        int count = n;
        var head = trail.transform.position;
        // Within 0.0001 units of the newest point the head is left out, as so short a segment
        // gives no usable direction.
        if (Vector3.DistanceSquared(head, _points[n - 1]) > 1e-8f)
        {
            _points[count] = head;
            _life[count] = 1f;
            count++;
        }
        if (count < 2) return;

        var c = trail.color;
        byte r = Color.ToByte(c.r), g = Color.ToByte(c.g), b = Color.ToByte(c.b);
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        byte prevA = 0;
        for (int i = 0; i < count; i++)
        {
            var p = _points[i];
            // The last point has no successor, so it reuses the segment leading to it.
            var along = i == count - 1 ? p - _points[i - 1] : _points[i + 1] - p;
            var side = Vector3.Cross(along, eye - p);
            float len = side.Length();
            // A segment pointing straight at the eye has no sideways direction; a fixed axis
            // avoids dividing by zero.
            side = len > 1e-8f ? side / len : Vector3.UnitX;
            float half = trail.width * 0.5f * _life[i];
            var left = p - side * half;
            var right = p + side * half;
            byte a = Color.ToByte(c.a * _life[i]);
            if (i > 0)
            {
                Vertex(prevL, r, g, b, prevA);
                Vertex(prevR, r, g, b, prevA);
                Vertex(right, r, g, b, a);
                Vertex(prevL, r, g, b, prevA);
                Vertex(right, r, g, b, a);
                Vertex(left, r, g, b, a);
            }
            prevL = left;
            prevR = right;
            prevA = a;
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
