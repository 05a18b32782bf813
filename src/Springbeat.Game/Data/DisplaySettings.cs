using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// How finely the 3D view is drawn, kept in the settings store as a percentage of the window's
/// resolution (the interface is always drawn at full resolution): 0, the default, lets the game
/// choose from how long its frames take; 50 to 100 holds that scale. A stored value outside those
/// is treated as automatic, with one log line.
/// </summary>
public sealed class DisplaySettings
{
    public const string KeyRenderScale = "renderScalePercent";
    public const int Automatic = 0;
    public const int LowestPercent = 50;

    private readonly SettingsStore _store;

    public DisplaySettings(SettingsStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The chosen render scale in percent, or <see cref="Automatic"/>.</summary>
    public int RenderScalePercent
    {
        get
        {
            if (!_store.HasKey(KeyRenderScale)) return Automatic;
            int value = _store.GetInt(KeyRenderScale, Automatic);
            if (IsValid(value)) return value;
            Log.Warning($"settings: {KeyRenderScale} = {value} is neither 0 (automatic) nor {LowestPercent} to 100; choosing automatically");
            return Automatic;
        }
        set
        {
            if (!IsValid(value)) throw new ArgumentOutOfRangeException(nameof(value), $"the render scale is 0 (automatic) or {LowestPercent} to 100 percent");
            _store.SetInt(KeyRenderScale, value);
        }
    }

    /// <summary>The choice after <paramref name="percent"/>: automatic, then 100, 75 and 50 percent, then automatic again.</summary>
    public static int Next(int percent) => percent switch
    {
        Automatic => 100,
        100 => 75,
        75 => LowestPercent,
        _ => Automatic,
    };

    public static bool IsValid(int percent) => percent == Automatic || (percent >= LowestPercent && percent <= 100);
}
