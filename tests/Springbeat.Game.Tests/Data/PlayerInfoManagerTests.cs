/*
 * Checks what PlayerInfoManager.CheckDataVersion does to a settings store according to its
 * DATA_VER row: stamp a new store, leave the current version alone, copy aside and wipe an older
 * or damaged one, or keep a newer one and stop saving. The first two tests call it directly and
 * look at the files beside the store. The last one runs the component in a headless host across
 * two scenes. High scores written through the scope's Prefs show whether data was kept or wiped.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class PlayerInfoManagerTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    // How DATA_VER stands beside the player's progress, and what the check must make of it.
    public static TheoryData<string, Action<SettingsStore>, DataVersionCheck, string?> StoredVersions => new()
    {
        { "an older version", s => s.SetString("DATA_VER", "0.9.0"), DataVersionCheck.WipedOlder, "settings.db.v0.9.0-*" },
        { "a shorter version text", s => s.SetString("DATA_VER", "1.0"), DataVersionCheck.WipedOlder, "settings.db.v1.0-*" },
        { "no version row", _ => { }, DataVersionCheck.WipedDamaged, "settings.db.damaged-*" },
        { "an empty version", s => s.SetString("DATA_VER", ""), DataVersionCheck.WipedDamaged, "settings.db.damaged-*" },
        { "a trailing blank", s => s.SetString("DATA_VER", "1.0.0 "), DataVersionCheck.WipedDamaged, "settings.db.damaged-*" },
        { "an integer", s => s.SetInt("DATA_VER", 100), DataVersionCheck.WipedDamaged, "settings.db.damaged-*" },
        { "a newer version", s => s.SetString("DATA_VER", "1.0.1"), DataVersionCheck.KeptNewer, null },
        { "a newer major version", s => s.SetString("DATA_VER", "2"), DataVersionCheck.KeptNewer, null },
    };

    [Theory]
    [MemberData(nameof(StoredVersions))]
    public void AStoreOfAnotherVersionIsCopiedAsideBeforeItIsWipedAndANewerOneIsLeftAlone(
        string kind, Action<SettingsStore> setVersion, DataVersionCheck expected, string? copyPattern)
    {
        var store = _scope.Store;
        setVersion(store);
        // The progress matters in the case without a version row: a store that holds other keys
        // but no DATA_VER counts as damaged, while an empty one is simply stamped as new.
        _scope.Prefs.setFirstApp(false);
        _scope.Prefs.setHighScoreMusic(3, 500);
        store.SetString("someOtherPartsKey", "x");

        DataVersionCheck outcome;
        IReadOnlyList<string> lines;
        using (var capture = Log.Capture())
        {
            outcome = PlayerInfoManager.CheckDataVersion(store);
            lines = capture.Lines;
        }

        Assert.True(expected == outcome, $"{kind}: {outcome}");
        var copies = Copies();
        if (copyPattern == null)
        {
            // A newer build's data: every key stays, nothing is written over it, and the player is told.
            Assert.Empty(copies);
            Assert.Equal(500, _scope.Prefs.getHighScoreMusic(3));
            Assert.True(store.IsReadOnly);
            Assert.Contains("newer", store.NotSavedReason);
            Assert.Contains(store.FilePath, store.NotSavedReason);
            _scope.Prefs.setHighScoreMusic(3, 900);
            // The file is opened afresh, so this shows what is on disk: the 900 set just above
            // must not have reached it.
            Assert.Equal(500, ReadFileInt(store.FilePath, "HigScore3"));
            return;
        }

        // Wiped as designed, but only after the whole store was kept beside it, and said so.
        Assert.Equal("1.0.0", store.GetString("DATA_VER"));
        // The wipe takes the whole store, including keys that the player's progress does not use,
        // and leaves the current version stamped.
        Assert.False(store.HasKey("someOtherPartsKey"));
        Assert.Equal(0, _scope.Prefs.getHighScoreMusic(3));
        var copy = Assert.Single(Directory.GetFiles(_scope.Root, copyPattern));
        // Reading the score out of the copy proves the order: a copy made after the wipe would
        // exist as well, but without the 500.
        Assert.Equal(500, ReadFileInt(copy, "HigScore3"));
        Assert.Contains(lines, l => l.Contains(copy, StringComparison.Ordinal) && l.Contains(store.FilePath, StringComparison.Ordinal));
    }

    [Fact]
    public void ANewStoreIsStampedAndTheCurrentVersionLeavesEverythingAlone()
    {
        Assert.Equal(DataVersionCheck.Stamped, PlayerInfoManager.CheckDataVersion(_scope.Store));
        // Written between the two checks, so the second one has something to lose if it wrongly
        // wipes.
        _scope.Prefs.setHighScoreMusic(3, 500);
        _scope.Prefs.setFirstApp(false);

        Assert.Equal(DataVersionCheck.Current, PlayerInfoManager.CheckDataVersion(_scope.Store));

        Assert.Equal(500, _scope.Prefs.getHighScoreMusic(3));
        Assert.False(_scope.Prefs.firstApp());
        Assert.Equal("1.0.0", _scope.Store.GetString("DATA_VER"));
        Assert.Empty(Copies());
    }

    [Fact]
    public void TheServiceChecksOnceAtItsStartAndItsLaterCopiesLeaveTheStoreAlone()
    {
        _scope.Store.SetString("DATA_VER", "0.1");
        _scope.Prefs.setHighScoreMusic(0, 99);
        var host = _scope.Host();
        // Each scene builds its own PlayerInfo object, so loading the second brings in another
        // component that could run the check again.
        host.World.Scenes.Register(0, "loading", _ => new GameObject("PlayerInfo").AddComponent<PlayerInfoManager>());
        host.World.Scenes.Register(1, "list", _ => new GameObject("PlayerInfo").AddComponent<PlayerInfoManager>());

        host.World.Scenes.LoadImmediate(0);
        host.RunFrames(1);
        Assert.Equal("1.0.0", _scope.Store.GetString("DATA_VER"));
        Assert.Equal(0, _scope.Prefs.getHighScoreMusic(0));

        var kept = PlayerInfoManager.Instance;
        _scope.Prefs.setHighScoreMusic(0, 7);
        _scope.Store.SetString("DATA_VER", "changed meanwhile"); // a second check would wipe now
        SceneLoader.Load(1);
        host.RunFrames(2);

        // The instance from the first scene has to outlive the load and stay the one in use; the
        // later component must not replace it.
        Assert.Same(kept, PlayerInfoManager.Instance);
        Assert.Equal(7, _scope.Prefs.getHighScoreMusic(0));
        Assert.Equal("changed meanwhile", _scope.Store.GetString("DATA_VER"));
    }

    // The store's own file and journal are not copies.
    private string[] Copies() => Directory.GetFiles(_scope.Root)
        .Where(f => Path.GetFileName(f).StartsWith("settings.db.", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Opens the file read-only, so looking at it cannot alter what is being tested. A missing key
    /// gives -1, which cannot be mistaken for a stored score of 0 or 500.
    /// </summary>
    private static int ReadFileInt(string file, string key)
    {
        using var copy = SettingsStore.Open(file, SettingsAccess.ReadOnly, "reading a copy");
        return copy.GetInt(key, -1);
    }
}
