using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Settings;

/// <summary>
/// Puts the player's settings into effect in its scene, at once and at every change: the sound
/// levels on the world's mixer, full screen on the window, the offsets on a running song's clock.
/// A full-screen switch the player makes at the window (F11) is kept as the setting.
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    private PlayerSettings? _settings;
    private Action<string>? _onChanged;
    private Action<bool>? _onWindow;

    protected override void Awake()
    {
        var game = GameContext.Of(this);
        if (!game.HasSettings) return; // a scene made for a test without a store
        _settings = game.PlayerSettings;
        _onChanged = Apply;
        _onWindow = FullScreenChangedAtWindow;
        SoundLevels.Apply(gameObject.World, _settings);
        gameObject.World.Window.FullScreen = _settings.FullScreen;
    }

    protected override void OnEnable()
    {
        if (_settings == null) return;
        _settings.Changed += _onChanged;
        gameObject.World.Window.FullScreenChanged += _onWindow;
    }

    protected override void OnDisable()
    {
        if (_settings == null) return;
        _settings.Changed -= _onChanged;
        gameObject.World.Window.FullScreenChanged -= _onWindow;
    }

    private void Apply(string key)
    {
        var s = _settings!;
        var world = gameObject.World;
        switch (key)
        {
            case PlayerSettings.KeyMusicVolume:
            case PlayerSettings.KeyEffectsVolume:
            case PlayerSettings.KeyMuteAll:
                SoundLevels.Apply(world, s);
                break;
            case PlayerSettings.KeyFullScreen:
                world.Window.FullScreen = s.FullScreen;
                break;
            case TimingSettings.KeyAudioOffset:
            case TimingSettings.KeyPictureOffset:
                // Optional: only a scene with a song's clock (the run, the editor) has one.
                var audio = AudioManager.InstanceOrNull;
                if (audio != null) s.Timing.ApplyTo(audio.Clock);
                break;
        }
    }

    private void FullScreenChangedAtWindow(bool on) => _settings!.FullScreen = on;
}
