using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Settings;
using Springbeat.Game.UI;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The objects that live across scene loads (player info, ads, ad pacing, the notice that progress
/// is not being saved) and the per-scene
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
        // Files dropped onto the window are imported on every screen.
        new GameObject("ImportService").AddComponent<Import.Screens.ImportService>();
        new GameObject("SaveNotice").AddComponent<SaveNotice>();
        AddComforts();
    }

    /// <summary>What every scene has around its content: the player's settings in effect, the game's own sounds, the keys' focus ring and the frame rate.</summary>
    public static void AddComforts()
    {
        new GameObject("SettingsApplier").AddComponent<SettingsApplier>();
        new GameObject("Effects").AddComponent<EffectsPlayer>();
        FocusRing.Create();
        FrameRateLabel.Create();
    }

    /// <summary>The run's music player with its mixer group (exposed parameter "pitchBend"), as the play scene and the editor use it.</summary>
    public static AudioManager AddMusicPlayer()
    {
        var go = new GameObject("AudioManager");
        var source = go.AddComponent<AudioSource>();
        var mixer = new AudioMixer("Music");
        mixer.ExposeParameter("pitchBend", 1f);
        // The song goes on through the player's music level, whatever its speed.
        var music = SoundLevels.Music(World.Current);
        mixer.outputAudioMixerGroup = music;
        var manager = go.AddComponent<AudioManager>();
        manager.Configure(source, mixer.AddGroup("PitchBend"), music);
        return manager;
    }

    public static void AddSceneAnalytics()
    {
        var go = new GameObject("Analytics");
        go.AddComponent<GameEventManager>();
        go.AddComponent<ControlAnalytics>();
    }
}
