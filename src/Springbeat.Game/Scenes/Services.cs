using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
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
    public static void Ensure(SceneContext scene)
    {
        // Our ad cards advertise the songs still to discover.
        FeaturedSongs.Update(GameContext.Of(scene));
        new GameObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        var ads = new GameObject("AdsController");
        ads.AddComponent<AdsController>();
        ads.AddComponent<AdOverlayView>();
        new GameObject("AdsSettingManager").AddComponent<AdsSettingManager>();
    }

    /// <summary>The run's music player with its mixer group (exposed parameter "pitchBend"), as the play scene and the editor use it.</summary>
    public static AudioManager AddMusicPlayer()
    {
        var go = new GameObject("AudioManager");
        var source = go.AddComponent<AudioSource>();
        var mixer = new AudioMixer("Music");
        mixer.ExposeParameter("pitchBend", 1f);
        var manager = go.AddComponent<AudioManager>();
        manager.Configure(source, mixer.AddGroup("PitchBend"));
        return manager;
    }

    public static void AddSceneAnalytics()
    {
        var go = new GameObject("Analytics");
        go.AddComponent<GameEventManager>();
        go.AddComponent<ControlAnalytics>();
    }
}
