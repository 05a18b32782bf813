using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Data;
using Springbeat.Game.UI;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The objects that live across scene loads (player info, ads, ad pacing) and the per-scene
/// analytics objects. Every scene builder asks for them; copies that arrive with a later load find
/// the first ones alive and destroy themselves.
/// </summary>
public static class Services
{
    public static void Ensure()
    {
        new GameObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        var ads = new GameObject("AdsController");
        ads.AddComponent<AdsController>();
        ads.AddComponent<AdOverlayView>();
        new GameObject("AdsSettingManager").AddComponent<AdsSettingManager>();
    }

    public static void AddSceneAnalytics()
    {
        var go = new GameObject("Analytics");
        go.AddComponent<GameEventManager>();
        go.AddComponent<ControlAnalytics>();
    }
}
