using System.Numerics;
using Raylib_cs;
using Springbeat.Engine;
using Color = Springbeat.Engine.Color;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every particle burst as soft glowing squares that face the camera,
/// blended additively (sparks brighten what is behind them and need no sorting).
/// </summary>
internal sealed class ParticleDrawer
{
    private static readonly Texture Spark = Texture.Glow(Color.white, 1.6f, 64);

    public void Draw(World world, TextureCache textures, in Matrix4x4 view)
    {
        // Camera right and up in world space: the first two columns of the view's rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var behaviours = world.Behaviours;
        bool any = false;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not ParticleBurst burst || burst.ParticleCount == 0 || !burst.isActiveAndEnabled) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(textures.Get(Spark).Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var particles = burst.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                ref readonly var pt = ref particles[p];
                var c = pt.Color;
                Rlgl.Color4ub(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
                var r = right * pt.Size;
                var u = up * pt.Size;
                Corner(pt.Position - r + u, 0f, 0f);
                Corner(pt.Position - r - u, 0f, 1f);
                Corner(pt.Position + r - u, 1f, 1f);
                Corner(pt.Position + r + u, 1f, 0f);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
