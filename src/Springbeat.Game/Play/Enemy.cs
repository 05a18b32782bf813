using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A trampoline of a platform (tagged "Enemy", physics layer 10).</summary>
public sealed class Enemy : Behaviour
{
    /// <summary>Left-to-right index on its platform, set when the platform is created.</summary>
    public int indexOfPlatform;

    private Color _color = Color.white;

    /// <summary>The renderer whose material shows the trampoline's colour and texture.</summary>
    public MeshRenderer? meshRenderer;

    public Color Color => _color;

    public void SetColor(Color color)
    {
        _color = color;
        if (meshRenderer != null) meshRenderer.material.color = color;
    }

    public void SetMaterial(Material mat)
    {
        if (meshRenderer != null) meshRenderer.material = mat;
    }
}
