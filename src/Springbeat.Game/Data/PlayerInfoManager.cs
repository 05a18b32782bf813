using Springbeat.Engine.Storage;
using Springbeat.Game.Core;

namespace Springbeat.Game.Data;

/// <summary>
/// Kept across scene loads. At its start it checks the stored data version: stored data of any
/// other version is wiped whole (every key), then the current version is stored.
/// </summary>
public sealed class PlayerInfoManager : SceneService<PlayerInfoManager>
{
    public const string DataVersion = "1.0.0";

    protected override void Start()
    {
        base.Start();
        // A copy that arrived with a later scene is on its way out; the kept one has checked already.
        if (IsRegisteredPart && CheckDataVersion(GameContext.Of(this).Settings))
            GameContext.Of(this).ForgetReadSettings();
    }

    /// <summary>Wipes the store unless it holds exactly the current data version. True when it wiped.</summary>
    public static bool CheckDataVersion(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.Equals(store.GetString(PrefsController.KeyDataVersion, ""), DataVersion, StringComparison.Ordinal))
            return false;
        store.DeleteAll();
        store.SetString(PrefsController.KeyDataVersion, DataVersion);
        return true;
    }
}
