using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

/// <summary>
/// A game context of its own for one test: fresh asset and user data folders and a settings store
/// on a temporary folder, removed after the test. Hosts made from it share nothing with other tests.
/// </summary>
internal sealed class GameDataScope : IDisposable
{
    public GameDataScope(int seed = 7)
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-data-test-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Assets);
        Store = SettingsStore.Open(Path.Combine(Root, "settings.db"));
        Context = new GameContext(new AppFolders(Assets, Data), seed) { Settings = Store };
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public SettingsStore Store { get; }
    public GameContext Context { get; }
    public PrefsController Prefs => Context.Prefs;
    public ReadWriteFileController Files => Context.Files;

    /// <summary>A headless host on this test's context.</summary>
    public HeadlessHost Host(IInputSource? input = null) => new(Context, input);

    public void Dispose()
    {
        Context.Dispose();
        Store.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
