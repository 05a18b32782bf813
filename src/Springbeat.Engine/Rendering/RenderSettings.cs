using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The scene's light (one direction, a colour, an ambient term) and distance fog, as game code
/// sets them. They belong to the running world, so every new world starts from the defaults.
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderRegistry.Current.Settings;

    public static Vector3 lightDirection { get => S.lightDirection; set => S.lightDirection = value; }
    public static Color lightColor { get => S.lightColor; set => S.lightColor = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }

    /// <summary>Null (the default) uses the main camera's background colour.</summary>
    public static Color? fogColor { get => S.fogColor; set => S.fogColor = value; }

    public static void Reset() => S.Reset();
}
