using Springbeat.Game.Content;
using Springbeat.Game.Tests.Content;

namespace Springbeat.Game.Tests.Data;

/// <summary>
/// A write that fails part way (here the last step, the rename, is refused: a folder stands where
/// the file goes) leaves no temporary file behind to fill the disk, and the place it was meant for
/// as it was.
/// </summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string> Writers => new() { "song cache", "map file", "song render" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void AFailedWriteLeavesNoTemporaryFile(string writer)
    {
        string folder = Path.Combine(_scope.Root, "out");
        string target;
        Action write;
        switch (writer)
        {
            case "song cache":
                target = Path.Combine(folder, "song.pcm");
                write = () => SongCache.Write(target, new float[44100]);
                break;
            case "map file":
                folder = Path.Combine(_scope.Data, "Data", "Song");
                target = Path.Combine(folder, "tune.ac");
                write = () => _scope.Files.saveSongdata("tune", "{}", isEditor: false);
                break;
            default:
                target = Path.Combine(folder, "song.wav");
                write = () => SongTool.RenderWav(ContentTestData.Short(), target);
                break;
        }
        Directory.CreateDirectory(Path.Combine(target, "in the way"));

        Assert.ThrowsAny<IOException>(write);

        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(folder));
        Assert.True(Directory.Exists(Path.Combine(target, "in the way")));
    }
}
