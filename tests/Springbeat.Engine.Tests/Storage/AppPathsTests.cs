/*
 * Checks how the data folder is chosen and created, how the asset folder is found and where the
 * device id comes from. The choice of data folder is tested on plain strings; the other tests work
 * on real files under a temporary folder. xUnit builds a new instance of the class for each test
 * case, so no case sees another's files.
 */
using Springbeat.Engine.Storage;

namespace Springbeat.Engine.Tests.Storage;

public sealed class AppPathsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A folder given outright wins and is used without a suffix. Next comes the XDG path, but only
    /// when it is absolute: null, empty and relative values all fall through to .local/share under
    /// the home folder.
    /// </summary>
    [Theory]
    [InlineData("/given/dir", "/xdg", "/home/p", "/given/dir")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/springbeat")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/springbeat")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/springbeat")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/springbeat")]
    public void TheDataFolderIsChosenInOrder(string? given, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, AppPaths.ResolveDataDir(given, xdg, home));
    }

    [Fact]
    public void TheDataFolderIsCreatedOnFirstUse()
    {
        string data = Path.Combine(_dir.Path, "a", "b", "springbeat");
        var folders = new AppFolders(null, data);
        // Constructing AppFolders must leave the disk alone; it is reading DataDir that creates
        // the folder, missing parents included.
        Assert.False(Directory.Exists(data));
        Assert.Equal(data, folders.DataDir);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void TheAssetFolderNextToTheProgramWinsOverTheSourceTree()
    {
        string tree = Path.Combine(_dir.Path, "tree");
        string bin = Path.Combine(tree, "src", "Game", "bin", "Debug");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(Path.Combine(tree, "assets"));
        File.WriteAllText(Path.Combine(tree, "Springbeat.sln"), "");
        // An "assets" folder higher up without the solution file is not the source tree.
        Directory.CreateDirectory(Path.Combine(tree, "src", "assets"));

        // The search climbs from bin and meets src before the tree's root, so it has to pass over
        // the assets folder there and go on up to the one beside the solution file.
        Assert.Equal(Path.Combine(tree, "assets"), AppPaths.FindAssetsDir(bin));

        Directory.CreateDirectory(Path.Combine(bin, "assets"));
        Assert.Equal(Path.Combine(bin, "assets"), AppPaths.FindAssetsDir(bin));
    }

    [Fact]
    public void NoAssetFolderIsAClearError()
    {
        // This relies on no folder above the temporary one qualifying as a source tree. The
        // message has to name the option with which the user can supply the folder.
        var e = Assert.Throws<DirectoryNotFoundException>(() => AppPaths.FindAssetsDir(_dir.Path));
        Assert.Contains("--assets", e.Message);
    }

    [Fact]
    public void TheHostsFoldersAreUsedAsGiven()
    {
        var folders = new AppFolders(_dir.File("assets"), _dir.File("data"));
        Assert.Equal(_dir.File("assets"), folders.AssetsDir);
        Assert.Equal(_dir.File("data"), folders.DataDir);
        // Two hosts' folders are their own.
        var other = new AppFolders(_dir.File("other-assets"), _dir.File("other-data"));
        Assert.Equal(_dir.File("other-data"), other.DataDir);
        Assert.Equal(_dir.File("data"), folders.DataDir);
    }

    [Fact]
    public void TheDeviceIdIsTheMachineIdWhenThereIsOne()
    {
        string machine = _dir.File("machine-id");
        File.WriteAllText(machine, "0123456789abcdef0123456789abcdef\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceId.Resolve(machine, _dir.File("data")));
        // The machine's id is used with its newline trimmed, and no id file may be left in the
        // data folder.
        Assert.False(File.Exists(Path.Combine(_dir.File("data"), DeviceId.FileName)));
    }

    /// <summary>
    /// A missing machine id file and one holding only a newline must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAMachineIdOneRandomIdIsMadeAndKept(bool emptyMachineId)
    {
        string machine = _dir.File("machine-id");
        if (emptyMachineId) File.WriteAllText(machine, "\n");
        string data = _dir.File("data");

        string first = DeviceId.Resolve(machine, data);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, DeviceId.FileName)).Trim());
        // The second call has to read back the stored id, since a newly made random one would
        // differ.
        Assert.Equal(first, DeviceId.Resolve(machine, data));

        // Another data folder (another user) makes another id.
        Assert.NotEqual(first, DeviceId.Resolve(machine, _dir.File("other")));
    }
}
