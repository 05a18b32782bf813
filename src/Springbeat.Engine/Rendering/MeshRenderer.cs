namespace Springbeat.Engine;

/// <summary>
/// Draws one of the built-in shapes (<see cref="MeshKind"/>) at its object's transform. Each
/// renderer owns its material: changing one renderer's colour never changes another's.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly Material _material = new();

    internal int RegistryIndex = -1;

    public MeshKind kind { get; set; } = MeshKind.Box;

    /// <summary>This renderer's own material. Assigning copies the given material's values into it.</summary>
    public Material material
    {
        get => _material;
        set => _material.CopyFrom(value);
    }

    public bool enabled { get; set; } = true;

    /// <summary>Drawn this frame if enabled, alive and on an active object.</summary>
    public bool isVisible => enabled && IsAlive && gameObject.activeInHierarchy;

    protected internal override void OnRegister(World world) => RenderRegistry.For(world).Add(this);

    protected internal override void OnUnregister(World world) => RenderRegistry.For(world).Remove(this);
}
