using System.Numerics;

namespace Springbeat.Engine;

/// <summary>The light and fog of one world (read through <see cref="RenderSettings"/>).</summary>
public sealed class RenderSettingsData
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>The direction the light travels (from the light towards the scene), unit length.</summary>
    public Vector3 lightDirection
    {
        get => _lightDirection;
        set => _lightDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : MathUtil.Down;
    }

    public Color lightColor { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public Color ambientLight { get; set; } = new(0.42f, 0.44f, 0.52f);

    public bool fog { get; set; } = true;

    /// <summary>Distance from the camera where fog starts to show.</summary>
    public float fogStartDistance { get; set; } = 25f;

    /// <summary>Distance from the camera where surfaces have faded fully into the fog colour.</summary>
    public float fogEndDistance { get; set; } = 140f;

    /// <summary>The fog colour; null uses the camera's background, so distant things melt into it.</summary>
    public Color? fogColor { get; set; }

    /// <summary>The fog colour for a camera with the given background.</summary>
    public Color FogColorFor(Color background) => fogColor ?? background;

    public void Reset()
    {
        var fresh = new RenderSettingsData();
        _lightDirection = fresh._lightDirection;
        lightColor = fresh.lightColor;
        ambientLight = fresh.ambientLight;
        fog = fresh.fog;
        fogStartDistance = fresh.fogStartDistance;
        fogEndDistance = fresh.fogEndDistance;
        fogColor = null;
    }
}
