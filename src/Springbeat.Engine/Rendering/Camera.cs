using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The eye the scene is drawn from: its object's position and rotation (looking along its forward
/// axis, +z), a vertical field of view, clipping planes and the background colour. The picture
/// fills the canvas (<see cref="Screen"/>, 1080 × 1920 units). World axes are x right, y up,
/// z forward, and a camera looking along +z shows +x on the right: the mirror that this needs in
/// OpenGL's right-handed eye space lives in <see cref="worldToCameraMatrix"/>, not in game code.
/// Matrices follow System.Numerics (row vectors: <c>clip = v * view * projection</c>).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float nearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(1e-4f, value);
    }

    public float farClipPlane
    {
        get => _far;
        set => _far = MathF.Max(value, _near + 1e-3f);
    }

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(1e-4f, value);
    }

    /// <summary>Width over height of the picture: the canvas's.</summary>
    public float aspect => Screen.width / (float)Screen.height;

    /// <summary>
    /// The first enabled camera tagged "MainCamera", else the first enabled camera, else null.
    /// </summary>
    public static Camera? main => World.HasCurrent ? RenderRegistry.Current.MainCamera : null;

    protected internal override void OnRegister(World world) => RenderRegistry.For(world).Add(this);

    protected internal override void OnUnregister(World world) => RenderRegistry.For(world).Remove(this);

    // ------------------------------------------------------------------ matrices

    /// <summary>World to OpenGL eye space (x right, y up, looking down -z); the camera's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(pose, out var inv);
            // Forward (+z) becomes -z of the eye space; x and y keep their sense.
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Eye space to OpenGL clip space (depth -1 at the near plane to +1 at the far plane).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Orthographic(_orthographicSize, aspect, _near, _far)
        : Perspective(_fieldOfView, aspect, _near, _far);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    // ------------------------------------------------------------------ points and rays

    /// <summary>Canvas units (origin top left, y down) to viewport (0..1, origin bottom left); z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Screen.width, 1f - screen.Y / Screen.height, screen.Z);

    public Vector3 ScreenToViewportPoint(Vector2 screen) => ScreenToViewportPoint(new Vector3(screen, 0f));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Screen.width, (1f - viewport.Y) * Screen.height, viewport.Z);

    /// <summary>Viewport position of a world point; z is its distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = worldToCameraMatrix;
        var eye = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(eye, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -eye.Z);
    }

    /// <summary>Canvas position (origin top left, y down) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a viewport point (x, y 0..1, origin bottom left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f;
        float ny = viewport.Y * 2f - 1f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, _near);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tanHalf = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirLocal = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var dir = Vector3.Transform(dirLocal, rot);
        return new Ray(pos + dir * _near, dir);
    }

    /// <summary>The ray through a canvas point (origin top left, y down), as <see cref="Input.mousePosition"/> gives it.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The world point under a canvas point at depth <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        float nx = vp.X * 2f - 1f;
        float ny = vp.Y * 2f - 1f;
        float z = screen.Z;
        Vector3 local;
        if (orthographic)
            local = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, z);
        else
        {
            float tanHalf = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
            local = new Vector3(nx * tanHalf * aspect * z, ny * tanHalf * z, z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }
}
