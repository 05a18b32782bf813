using Springbeat.Engine;
using Springbeat.Game.Settings;

namespace Springbeat.Game.Audio;

/// <summary>
/// The groups of a world's main mixer the game's sounds go through: "Music" (the songs, the
/// previews, the calibration's clicks) and "Effects" (landings, stars, the fall, clicks), both
/// under the master, which mute-all silences. The player's levels are set on them.
/// </summary>
public static class SoundLevels
{
    public const string MusicGroup = "Music";
    public const string EffectsGroup = "Effects";

    public static AudioMixerGroup Music(World world) => Group(world, MusicGroup);

    public static AudioMixerGroup Effects(World world) => Group(world, EffectsGroup);

    /// <summary>Sets the player's levels and mute on the world's mixer; every source hears them from the next frame.</summary>
    public static void Apply(World world, PlayerSettings settings)
    {
        Music(world).volume = settings.MusicVolume / (float)PlayerSettings.MaxVolume;
        Effects(world).volume = settings.EffectsVolume / (float)PlayerSettings.MaxVolume;
        world.Audio.Mixer.master.volume = settings.MuteAll ? 0f : 1f;
    }

    private static AudioMixerGroup Group(World world, string name)
    {
        var mixer = world.Audio.Mixer;
        var groups = mixer.groups;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].parent == mixer.master && groups[i].name == name) return groups[i];
        return mixer.AddGroup(name);
    }
}
