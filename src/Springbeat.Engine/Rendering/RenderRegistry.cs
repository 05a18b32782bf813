namespace Springbeat.Engine;

/// <summary>
/// The rendering components of one world, listed as they are added and removed, so that the
/// renderer walks flat lists rather than the object tree. Also holds the world's
/// <see cref="RenderSettings"/>. Lists include inactive and disabled components: the renderer
/// checks <c>activeInHierarchy</c> and <c>enabled</c> as it draws.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new(4);
    private readonly List<MeshRenderer> _meshRenderers = new(1024);
    private readonly List<TrailRenderer> _trails = new(8);
    private readonly List<Texture> _preloaded = new(16);

    internal RenderRegistry() { }

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static RenderRegistry For(World world) => world.Render;

    /// <summary>The registry of the world running on this thread.</summary>
    public static RenderRegistry Current => World.Current.Render;

    /// <summary>Cameras in the order they were added.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    /// <summary>Textures a scene will switch its materials to later: the renderer makes them with the scene's first frame.</summary>
    public IReadOnlyList<Texture> Preloaded => _preloaded;

    /// <summary>Asks for <paramref name="texture"/> to be made ahead of its first use (once, however often asked).</summary>
    public void Preload(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_preloaded.Contains(texture)) _preloaded.Add(texture);
    }

    public RenderSettingsData Settings { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        r.RegistryIndex = _meshRenderers.Count;
        _meshRenderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _meshRenderers.Count || !ReferenceEquals(_meshRenderers[i], r)) return;
        // Swap with the last one: removal stays O(1) with thousands of platforms.
        int last = _meshRenderers.Count - 1;
        var moved = _meshRenderers[last];
        _meshRenderers[i] = moved;
        moved.RegistryIndex = i;
        _meshRenderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
}
