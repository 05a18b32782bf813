/*
 * Checks how PlayerSettings reads, writes and announces values kept in a settings store. The tests
 * work on the store of a GameDataScope and build PlayerSettings over it; two of them then open the
 * same file a second time through Reopened, to see what reached the disk. Two tables drive the
 * theories: one changes settings through their setters, the other plants bad values in the store
 * behind their back. The remaining tests cover the defaults and the rules for binding the steering
 * keys.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;
using Springbeat.Game.Settings;
using Springbeat.Game.Tests.Data;

namespace Springbeat.Game.Tests.Settings;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own scope
    /// and values stored by one do not come from another; Dispose ends the scope after the case.
    /// </summary>
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>The same store file, opened again: what a restart of the game reads.</summary>
    private PlayerSettings Reopened()
    {
        // The scope's store is still open at this point, so only what has already been written to
        // the file can be seen by the second one.
        var path = _scope.Store.FilePath;
        // Disposed as the method returns, so callers read the settings after this store is closed.
        using var again = SettingsStore.Open(path);
        return new PlayerSettings(again);
    }

    // Each setting: how the screen changes it, and how it reads back after a restart.
    public static TheoryData<string, Action<PlayerSettings>, Func<PlayerSettings, object>, object> Changes => new()
    {
        { "music volume", s => s.MusicVolume = 35, s => s.MusicVolume, 35 },
        { "effects volume", s => s.EffectsVolume = 0, s => s.EffectsVolume, 0 },
        { "mute all", s => s.MuteAll = true, s => s.MuteAll, true },
        { "full screen", s => s.FullScreen = true, s => s.FullScreen, true },
        { "flash reduction", s => s.FlashReduction = true, s => s.FlashReduction, true },
        { "calm camera", s => s.ReducedCameraMotion = true, s => s.ReducedCameraMotion, true },
        { "sensitivity", s => s.SteeringSensitivity = 150, s => s.SteeringSensitivity, 150 },
        { "frame rate", s => s.ShowFrameRate = true, s => s.ShowFrameRate, true },
        { "audio offset", s => s.AudioOffsetMs = -35, s => s.AudioOffsetMs, -35 },
        { "picture offset", s => s.PictureOffsetMs = 20, s => s.PictureOffsetMs, 20 },
        { "steer left", s => s.BindSteerKey(true, Key.J), s => s.SteerLeftKey, Key.J },
        { "steer right", s => s.BindSteerKey(false, Key.L), s => s.SteerRightKey, Key.L },
        { "volume past the top", s => s.MusicVolume = 140, s => s.MusicVolume, 100 },
        { "sensitivity below the least", s => s.SteeringSensitivity = 10, s => s.SteeringSensitivity, PlayerSettings.MinSensitivity },
    };

    /// <summary>
    /// The setters clamp: the row that sets the music volume to 140 expects 100, from the live
    /// settings and from the reopened ones alike, and a sensitivity of 10 becomes MinSensitivity.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_setting_is_stored_at_once_and_read_back_after_a_restart(string what, Action<PlayerSettings> change, Func<PlayerSettings, object> read, object expected)
    {
        var settings = new PlayerSettings(_scope.Store);
        string? announced = null;
        // Only the fact of an announcement is checked below, not which key it carried.
        settings.Changed += key => announced = key;
        change(settings);
        Assert.Equal(expected, read(settings));
        Assert.NotNull(announced);
        // Compared with Equals inside Assert.True so that a failure can name the setting. The
        // values are boxed, so the type has to match as well as the number.
        Assert.True(expected.Equals(read(Reopened())), what + " did not last a restart");
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_reading_writes_nothing()
    {
        var s = new PlayerSettings(_scope.Store);
        // Both tuples list the settings in the same order; a new setting has to be added at the
        // same place in each.
        Assert.Equal((80, 80, false, false, false, false, 100, false, Key.A, Key.D, 0, 0),
            (s.MusicVolume, s.EffectsVolume, s.MuteAll, s.FullScreen, s.FlashReduction, s.ReducedCameraMotion, s.SteeringSensitivity,
                s.ShowFrameRate, s.SteerLeftKey, s.SteerRightKey, s.AudioOffsetMs, s.PictureOffsetMs));
        // Collected after all the reads above, so a getter that stored its default while being
        // read would leave a key here.
        var keys = new List<string>();
        _scope.Store.CollectKeys("", keys);
        Assert.Empty(keys);
    }

    // A stored value of the wrong kind or out of range: its default, said in one line naming the key.
    public static TheoryData<string, object, Func<PlayerSettings, object>, object> BadValues => new()
    {
        { PlayerSettings.KeyMusicVolume, 250, s => s.MusicVolume, PlayerSettings.DefaultVolume },
        { PlayerSettings.KeyMusicVolume, "loud", s => s.MusicVolume, PlayerSettings.DefaultVolume },
        { PlayerSettings.KeyEffectsVolume, -1, s => s.EffectsVolume, PlayerSettings.DefaultVolume },
        { PlayerSettings.KeyMuteAll, 2, s => s.MuteAll, false },
        { PlayerSettings.KeyFullScreen, "yes", s => s.FullScreen, false },
        { PlayerSettings.KeySteeringSensitivity, 5000, s => s.SteeringSensitivity, PlayerSettings.DefaultSensitivity },
        { PlayerSettings.KeySteerLeft, "Banana", s => s.SteerLeftKey, Key.A },
        { PlayerSettings.KeySteerLeft, 3, s => s.SteerLeftKey, Key.A },
        { PlayerSettings.KeySteerRight, "Escape", s => s.SteerRightKey, Key.D },
        { PlayerSettings.KeySteerRight, "A", s => s.SteerRightKey, Key.D }, // the same key as left
        { TimingSettings.KeyAudioOffset, 900, s => s.AudioOffsetMs, 0 },
        { TimingSettings.KeyPictureOffset, "late", s => s.PictureOffsetMs, 0 },
    };

    /// <summary>
    /// A bad stored number is not clamped as a set one is: a stored 250 gives DefaultVolume,
    /// whereas setting 140 gives 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_log_line_and_stays_stored(string key, object stored, Func<PlayerSettings, object> read, object expected)
    {
        // Written straight to the store, since the setters would correct the value first. Rows may
        // hold an int or a string; any other type fails at the cast.
        if (stored is int i) _scope.Store.SetInt(key, i);
        else _scope.Store.SetString(key, (string)stored);
        // Capture starts before the settings are built, so a line logged in the constructor counts
        // as well as one logged at the first read.
        using var log = Log.Capture();
        var settings = new PlayerSettings(_scope.Store);
        Assert.Equal(expected, read(settings));
        // With the read above this makes four reads, which together may log one line, so a getter
        // read every frame does not flood the log.
        for (int n = 0; n < 3; n++) read(settings);
        var lines = log.Lines.Where(l => l.StartsWith("settings: ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(key, lines[0]);
        Assert.True(_scope.Store.HasKey(key), "the stored value is left for the player to replace");
    }

    [Fact]
    public void A_key_taken_by_the_other_way_swaps_and_the_game_s_own_keys_are_refused()
    {
        var s = new PlayerSettings(_scope.Store);
        // Left starts as A and right as D, so giving D to the left hands A to the right and leaves
        // no key steering both ways.
        Assert.True(s.BindSteerKey(true, Key.D));
        Assert.Equal((Key.D, Key.A), (s.SteerLeftKey, s.SteerRightKey));
        foreach (var key in new[] { Key.Escape, Key.Space, Key.Enter, Key.P, Key.F11, Key.Tab, Key.Up, Key.Left })
            Assert.False(s.BindSteerKey(false, key), key + " was taken");
        // Reading A after a restart shows two things: the swap stored the right key too, and the
        // refused keys changed nothing.
        Assert.Equal(Key.A, Reopened().SteerRightKey);
    }
}
