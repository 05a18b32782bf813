using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class MapFileTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose()
    {
        DeviceId.Reset();
        _scope.Dispose();
    }

    private string AssetMap(string name) => Path.Combine(_scope.Assets, "Data", "Song", name + ".ac");
    private string UserMap(string name) => Path.Combine(_scope.Data, "Data", "Song", name + ".ac");

    [Fact]
    public void TheMapPairIsTheBuildsKeyAndIv()
    {
        var settings = BuildSettings.Current;
        Assert.Equal(settings.MapKey, ReadWriteFileController.KEY);
        Assert.Equal(settings.MapIv, ReadWriteFileController.IV);
        Assert.Equal(new EncryptedKey(settings.MapIv, settings.MapKey), ReadWriteFileController.keyEncrypt);
        DeviceId.Value = "0123456789abcdef0123456789abcdef";
        Assert.Equal(new EncryptedKey("0123456789abcdef0123456789abcdef", settings.MapKey), ReadWriteFileController.keyUserEncrypt);
        Assert.Equal("Data/Song/abc.ac", ReadWriteFileController.MapFile("abc"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SavingAMapCreatesTheFolderAndWritesOneLineOfEncryptedText(bool isEditor)
    {
        string json = MapJson.ToJson(MapJsonTests.SampleMap());
        string expectedPath = (isEditor ? _scope.Assets : _scope.Data) + "/Data/Song/abc.ac";
        Assert.False(Directory.Exists(Path.GetDirectoryName(expectedPath)));

        IReadOnlyList<string> lines;
        using (var capture = Log.Capture())
        {
            ReadWriteFileController.saveSongdata("abc", json, isEditor);
            lines = capture.Lines;
        }

        Assert.Equal(expectedPath, Assert.Single(lines));
        string content = File.ReadAllText(expectedPath);
        Assert.Matches("^[A-Za-z0-9+/]+=*$", content);
        Assert.Equal(json, Cryptography.Decrypt(content, ReadWriteFileController.keyEncrypt));
        Assert.Equal(isEditor, ReadWriteFileController.CheckSongDefaultExist("abc"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(expectedPath)!, "*.tmp"));

        // Saving again replaces the file whole; the fixed IV makes the same text give the same file.
        ReadWriteFileController.saveSongdata("abc", "{}", isEditor);
        ReadWriteFileController.saveSongdata("abc", json, isEditor);
        Assert.Equal(content, File.ReadAllText(expectedPath));
    }

    [Fact]
    public void APlainSaveIsWrittenAsGiven()
    {
        ReadWriteFileController.saveDataToFile("Data/Player/notes.txt", "plain text", isEditor: false, isUseCrypt: false);
        Assert.Equal("plain text", File.ReadAllText(Path.Combine(_scope.Data, "Data", "Player", "notes.txt")));
        Assert.Equal("plain text", ReadWriteFileController.loadDataFromFile("Data/Player/notes.txt", false));
    }

    [Fact]
    public void TheRunReadsTheAssetCopyAndWritesNoUserCopy()
    {
        string json = MapJson.ToJson(MapJsonTests.SampleMap());
        ReadWriteFileController.saveSongdata("abc", json, true);

        Assert.Equal(json, ReadWriteFileController.loadAndResetSongdataToDefault("abc", true, false));
        Assert.False(File.Exists(UserMap("abc")));
        Assert.Equal(File.ReadAllText(AssetMap("abc")), ReadWriteFileController.loadAndResetSongdataToDefault("abc", false, false));

        var map = MapJson.LoadMap("abc");
        Assert.Equal(8.25f, map.GameSpeed);
        Assert.Equal(2, map.ListPlatform.Count);
    }

    [Fact]
    public void TheUserCopyIsMadeFromTheAssetCopyAndPreferredOnceItExists()
    {
        string first = MapJson.ToJson(MapJsonTests.SampleMap());
        ReadWriteFileController.saveSongdata("abc", first, true);

        using (var capture = Log.Capture())
        {
            Assert.Equal(first, ReadWriteFileController.loadSongdata("abc"));
            Assert.Equal("loadSongdata: abc", capture.Lines[0]);
        }
        // Made by the editor, copied for the user: the same bytes.
        Assert.Equal(File.ReadAllBytes(AssetMap("abc")), File.ReadAllBytes(UserMap("abc")));

        var changed = MapJsonTests.SampleMap();
        changed.GameSpeed = 11f;
        ReadWriteFileController.saveSongdata("abc", MapJson.ToJson(changed), true);
        Assert.Equal(first, ReadWriteFileController.loadSongdata("abc"));
    }

    [Fact]
    public void UserTextIsEncryptedWithTheDevicesPair()
    {
        DeviceId.Value = "machine-one-0123456789";
        string sealedText = ReadWriteFileController.EncryptData("progress");
        Assert.Equal("progress", ReadWriteFileController.DecryptData(sealedText));
        Assert.NotEqual(Cryptography.Encrypt("progress", ReadWriteFileController.keyEncrypt), sealedText);

        DeviceId.Value = "machine-two-0123456789";
        Assert.Throws<DecryptionException>(() => ReadWriteFileController.DecryptData(sealedText));
    }

    [Fact]
    public void AMissingMapIsAFileError()
    {
        var e = Assert.ThrowsAny<IOException>(() => MapJson.LoadMap("nothing"));
        Assert.Contains("nothing.ac", e.Message);
        Assert.False(ReadWriteFileController.CheckSongDefaultExist("nothing"));
    }

    public static TheoryData<string, Func<string>, Type> BrokenMaps => new()
    {
        { "not Base64", () => "this is not base64!", typeof(DecryptionException) },
        { "another key", () => Cryptography.Encrypt(MapJson.ToJson(MapJsonTests.SampleMap()), new EncryptedKey("abcdefghi", "ABCDEFGHIJKL")), typeof(DecryptionException) },
        { "not a map", () => Cryptography.Encrypt("{\"GameSpeed\":8}", ReadWriteFileController.keyEncrypt), typeof(MapFormatException) },
        { "not JSON", () => Cryptography.Encrypt("GameSpeed=8", ReadWriteFileController.keyEncrypt), typeof(MapFormatException) },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void ABrokenMapFileIsAnErrorNamingTheFile(string kind, Func<string> content, Type error)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AssetMap("abc"))!);
        File.WriteAllText(AssetMap("abc"), content());
        var e = Assert.Throws(error, () => MapJson.LoadMap("abc"));
        Assert.True(e.Message.Contains("Data/Song/abc.ac", StringComparison.Ordinal), kind + ": " + e.Message);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("with space")]
    [InlineData("..")]
    public void ASongNameThatWouldLeaveTheMapFolderIsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => ReadWriteFileController.saveSongdata(name, "{}", true));
        Assert.Throws<ArgumentException>(() => ReadWriteFileController.loadSongdata(name));
        Assert.Empty(Directory.GetFileSystemEntries(_scope.Assets));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Data//x")]
    public void ARelativePathThatWouldLeaveItsRootIsRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => ReadWriteFileController.saveDataToFile(path, "x", false, false));
        Assert.Throws<ArgumentException>(() => ReadWriteFileController.loadDataFromFile(path, false));
        Assert.Throws<ArgumentException>(() => ReadWriteFileController.CheckFileDefaultExist(path));
    }
}
