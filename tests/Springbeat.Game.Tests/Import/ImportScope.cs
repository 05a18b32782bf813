using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Tests.Content;
using Springbeat.Game.Tests.Import.Analysis;
using Springbeat.Game.Tests.Import.Decoding;

namespace Springbeat.Game.Tests.Import;

/// <summary>
/// A player of their own for import tests: the repository's shipped assets (read, never written),
/// a fresh user data folder with its settings store, and a folder of "music" to import from.
/// </summary>
internal sealed class ImportScope : IDisposable
{
    public ImportScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-import-test-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Music = Path.Combine(Root, "music");
        Directory.CreateDirectory(Music);
        Store = SettingsStore.Open(Path.Combine(Root, "settings.db"));
        Context = new GameContext(new AppFolders(ContentTestData.AssetFolder, Data), 11) { Settings = Store };
    }

    public string Root { get; }
    public string Data { get; }
    public string Music { get; }
    public SettingsStore Store { get; }
    public GameContext Context { get; }

    /// <summary>Writes samples (interleaved stereo floats, 44.1 kHz) as a 16-bit WAV file in the music folder.</summary>
    public string Wav(string name, float[] stereo, int channels = 2, int rate = 44100)
    {
        var pcm = new byte[stereo.Length * 2];
        Game.Import.Decoding.Pcm16WavWriter.ToPcm16(stereo, pcm);
        var bytes = new TestWav().Chunk("fmt ", TestWav.Format(1, channels, rate, 16)).Chunk("data", pcm).ToArray();
        return File(name, bytes);
    }

    public string File(string name, byte[] bytes)
    {
        string path = Path.Combine(Music, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A generated song with drums, bass and chords at 96 a minute, 30 s long.</summary>
    public static float[] Song(double seconds = 30, int seed = 3)
    {
        var song = new SignalBuilder(seconds, seed);
        var beats = GeneratedSongs.Grid(0.5, 96, seconds - 0.5);
        for (int i = 0; i < beats.Count; i++)
        {
            if (i % 2 == 0) song.Kick(beats[i]);
            else song.Snare(beats[i]);
            song.Hat(beats[i], 0.15);
            song.Note(beats[i], 0.4, i % 8 < 4 ? 55 : 73.4, 0.2);
        }
        return song.Stereo();
    }

    /// <summary>The files under the user data folder's map folder.</summary>
    public string[] Maps()
    {
        string folder = Path.Combine(Data, "Data", "Song");
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
    }

    public void Dispose()
    {
        Context.Dispose();
        Store.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
