using System.Numerics;
using Raylib_cs;
using Springbeat.Engine;
using Color = Springbeat.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// Draws the world's 3D content through its main camera into the letterboxed canvas area: mesh
/// renderers in instanced batches (one draw call per shape and texture), lit and fogged by the
/// world's <see cref="RenderSettings"/>, transparent ones after the opaque ones, farthest first,
/// then trail ribbons. Copies outside the view, or lost in fog of the background's colour, are skipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly LitShader _shader = new();
    private readonly TextureCache _textures;
    private RlMaterial _material;

    // Room for the shapes, textures and looks a game shows, and batches made ahead for them, so that a
    // new combination coming into view (a pad's new texture) allocates nothing.
    private const int BatchRoom = 128;
    private readonly Dictionary<BatchKey, InstanceBatch> _batches = new(BatchRoom);
    private readonly List<InstanceBatch> _batchList = new(BatchRoom);
    private readonly List<InstanceBatch> _drawOrder = new(BatchRoom);
    private readonly Stack<InstanceBatch> _spareBatches = new(BatchRoom);
    private readonly InstanceBatch _run = new(default, null, Color.black);

    private float[] _transparentDepth = new float[64];
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;

    /// <summary>Bounding radius over distance below which a round shape is drawn coarse (about 5 % of the view height).</summary>
    private const float CoarseBelow = 0.05f;

    private int _warmScene = int.MinValue;

    private readonly TrailDrawer _trails = new();
    private readonly ParticleDrawer _particles = new();

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        for (int i = 0; i < 48; i++) _spareBatches.Push(new InstanceBatch(default, null, Color.black));
        _material = Raylib.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        if (!_shader.IsValid) Log.Warning("The mesh shader did not compile (GLSL 330 needed): meshes draw unlit, one call each");
    }

    /// <summary>Draw calls issued for meshes in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Copies drawn in the last frame (after culling).</summary>
    public int InstancesDrawn { get; private set; }

    private struct TransparentItem
    {
        public Matrix4x4 Packed;
        public InstanceBatch Batch;
    }

    /// <summary>
    /// A frame in which the 3D view is hidden under the interface: nothing is drawn, except in a
    /// scene's first frame, whose draw still does the GPU's first-use work (uploads, and software
    /// GL compiling its shader variants: tens of milliseconds) while nobody can see the frame take long.
    /// </summary>
    public void DrawHidden(World world, in Letterbox box)
    {
        if (world.Scenes.ActiveSceneIndex != _warmScene)
        {
            Draw(world, box);
            return;
        }
        DrawCalls = 0;
        InstancesDrawn = 0;
    }

    /// <summary>Whether this scene's first-use work has been done (a hidden frame then draws nothing).</summary>
    public bool IsWarm(World world) => world.Scenes.ActiveSceneIndex == _warmScene;

    public void Draw(World world, in Letterbox box)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        var registry = RenderRegistry.For(world);
        WarmUpOnce(world, registry);
        var cam = registry.MainCamera;
        var settings = registry.Settings;

        // The canvas area takes the camera's background; the bars stay black.
        var bg = cam?.backgroundColor ?? new Color(0.06f, 0.07f, 0.1f);
        // A clear is nearly free in software GL where a canvas-sized rectangle is not: clear when no bars show.
        if (box.X == 0 && box.Y == 0 && box.Width == box.WindowWidth && box.Height == box.WindowHeight) Raylib.ClearBackground(ToRl(bg));
        else Raylib.DrawRectangle(box.X, box.Y, box.Width, box.Height, ToRl(bg));
        if (cam == null) return;

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var frustum = Frustum.FromViewProjection(view * proj);
        var eye = cam.transform.position;
        var fogColor = settings.FogColorFor(bg);
        bool fogOn = settings.fog && settings.fogEndDistance > settings.fogStartDistance;
        // Beyond the fog's end a copy is the fog's colour; when that is the background it cannot be seen.
        float fogCull = fogOn && fogColor == bg ? settings.fogEndDistance : float.PositiveInfinity;

        Collect(registry, frustum, eye, fogCull);

        Rlgl.DrawRenderBatchActive();
        var camera3D = new Camera3D(Vector3.Zero, Vector3.UnitZ, MathUtil.Up, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        // Our own matrices: raylib's are column-vector, ours row-vector, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.Viewport(box.X, box.WindowHeight - box.Y - box.Height, box.Width, box.Height);
        // The view mirrors z (left-handed world), which flips winding on screen: cull the other side.
        Rlgl.SetCullFace(0);

        SetFrameUniforms(settings, eye, fogColor, fogOn);

        // Nearest batches first too (the big ground last), so hidden pixels are rejected before shading.
        _drawOrder.Clear();
        for (int i = 0; i < _batchList.Count; i++)
        {
            var b = _batchList[i];
            if (b.Count == 0) continue;
            b.SortFrontToBack();
            int j = _drawOrder.Count;
            while (j > 0 && _drawOrder[j - 1].Depths[0] > b.Depths[0]) j--;
            _drawOrder.Insert(j, b);
        }
        for (int i = 0; i < _drawOrder.Count; i++) DrawBatch(_drawOrder[i]);

        if (_transparentCount > 0) DrawTransparent();

        _trails.Draw(registry, eye, world.Time.time);
        _particles.Draw(world, _textures, view);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, box.WindowWidth, box.WindowHeight);
    }

    /// <summary>
    /// In a scene's first drawn frame: uploads the shapes and textures of all its mesh renderers,
    /// hidden ones too (pooled platforms, effects), so that none waits for its upload the first
    /// time it comes into view.
    /// </summary>
    private void WarmUpOnce(World world, RenderRegistry registry)
    {
        if (world.Scenes.ActiveSceneIndex == _warmScene) return;
        _warmScene = world.Scenes.ActiveSceneIndex;
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.kind == MeshKind.Trail) continue;
            _textures.Get(r.material.texture);
            for (int level = 0; level < MeshBuilder.LevelCount; level++) _meshes.Get(r.kind, level);
        }
        var preloaded = registry.Preloaded;
        for (int i = 0; i < preloaded.Count; i++) _textures.Get(preloaded[i]);
    }

    private void Collect(RenderRegistry registry, in Frustum frustum, Vector3 eye, float fogCull)
    {
        for (int i = 0; i < _batchList.Count; i++) _batchList[i].Count = 0;
        _transparentCount = 0;

        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.kind == MeshKind.Trail || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.localToWorldMatrix;
            var centre = m.Translation;
            // Bounding sphere of the unit cube under the transform.
            float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
            float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
            float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
            float radius = 0.8661f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
            if (!frustum.Intersects(centre, radius)) continue;
            float dist = Vector3.Distance(centre, eye);
            if (dist - radius > fogCull) continue;

            var mat = r.material;
            // Round shapes that cover little of the screen take the coarse mesh.
            int level = radius < CoarseBelow * dist && r.kind is MeshKind.Sphere or MeshKind.Cylinder or MeshKind.Disc ? 1 : 0;
            var batch = BatchFor(r.kind, level, mat);
            if (!mat.transparent)
            {
                batch.Add(m, mat.color, dist);
                continue;
            }
            if (_transparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, _transparent.Length * 2);
                Array.Resize(ref _transparentDepth, _transparentDepth.Length * 2);
            }
            _transparent[_transparentCount] = new TransparentItem { Packed = InstanceBatch.Pack(m, mat.color), Batch = batch };
            // Sorted ascending, so the negated distance puts the farthest first.
            _transparentDepth[_transparentCount] = -dist;
            _transparentCount++;
        }
    }

    private InstanceBatch BatchFor(MeshKind kind, int level, Engine.Material mat)
    {
        var key = new BatchKey(kind, level, mat.texture?.Id ?? 0, mat.unlit, mat.emission.ToRgba32());
        if (_batches.TryGetValue(key, out var batch)) return batch;
        if (_spareBatches.TryPop(out var spare))
        {
            spare.Reset(key, mat.texture, mat.emission);
            batch = spare;
        }
        else batch = new InstanceBatch(key, mat.texture, mat.emission);
        _batches.Add(key, batch);
        _batchList.Add(batch);
        return batch;
    }

    private void DrawTransparent()
    {
        Array.Sort(_transparentDepth, _transparent, 0, _transparentCount);
        Rlgl.DisableDepthMask();
        int i = 0;
        while (i < _transparentCount)
        {
            var source = _transparent[i].Batch;
            _run.Reset(source.Key, source.Texture, source.Emission);
            // Consecutive copies of the same kind still go in one call, keeping the order.
            while (i < _transparentCount && ReferenceEquals(_transparent[i].Batch, source))
                _run.Add(_transparent[i++].Packed);
            DrawBatch(_run);
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(InstanceBatch b)
    {
        ref var mesh = ref _meshes.Get(b.Key.Kind, b.Key.Level);
        var tex = _textures.Get(b.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        InstancesDrawn += b.Count;
        if (_shader.IsValid)
        {
            Raylib.SetShaderValue(_shader.Shader, _shader.Unlit, b.Key.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            var e = b.Emission;
            Raylib.SetShaderValue(_shader.Shader, _shader.Emission, new Vector3(e.r * e.a, e.g * e.a, e.b * e.a), ShaderUniformDataType.Vec3);
            fixed (Matrix4x4* p = b.Instances)
                Raylib.DrawMeshInstanced(mesh, _material, p, b.Count);
            DrawCalls++;
            return;
        }
        // Without the instancing shader: one call per copy, with the colour as the material's.
        for (int i = 0; i < b.Count; i++)
        {
            var m = InstanceBatch.Unpack(b.Instances[i], out var c);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
            Raylib.DrawMesh(mesh, _material, m);
            DrawCalls++;
        }
    }

    private void SetFrameUniforms(RenderSettingsData s, Vector3 eye, Color fogColor, bool fogOn)
    {
        if (!_shader.IsValid) return;
        var sh = _shader.Shader;
        Raylib.SetShaderValue(sh, _shader.LightDir, s.lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _shader.LightColor, Rgb(s.lightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _shader.Ambient, Rgb(s.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _shader.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _shader.FogColor, Rgb(fogColor), ShaderUniformDataType.Vec3);
        var range = fogOn ? new Vector2(s.fogStartDistance, s.fogEndDistance) : Vector2.Zero;
        Raylib.SetShaderValue(sh, _shader.FogRange, range, ShaderUniformDataType.Vec2);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public static RlColor ToRl(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
