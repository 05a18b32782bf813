/*
 * Exercises the reading and writing of encrypted map files, through the scope's file controller
 * and MapJson.LoadMap, on real temporary folders. Maps lie under Data/Song in two roots: editor
 * saves go to the asset root, other saves to the user data root. Some tests pin the key pairs and
 * the exact form of a file, others which copy a load takes, and the rest that missing or broken
 * files and escaping paths end in an exception. xUnit makes a new instance for each case, so every
 * case starts on fresh folders.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class MapFileTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private ReadWriteFileController Files => _scope.Files;

    private string AssetMap(string name) => Path.Combine(_scope.Assets, "Data", "Song", name + ".ac");
    private string UserMap(string name) => Path.Combine(_scope.Data, "Data", "Song", name + ".ac");

    [Fact]
    public void TheMapPairIsTheBuildsKeyAndIv()
    {
        var settings = BuildSettings.Current;
        Assert.Equal(settings.MapKey, ReadWriteFileController.KEY);
        Assert.Equal(settings.MapIv, ReadWriteFileController.IV);
        Assert.Equal(new EncryptedKey(settings.MapIv, settings.MapKey), ReadWriteFileController.keyEncrypt);
        _scope.Context.DeviceId = "0123456789abcdef0123456789abcdef";
        // The user pair puts the device id, 32 characters here and taken whole, where the map pair
        // has its IV, and keeps the same map key.
        Assert.Equal(new EncryptedKey("0123456789abcdef0123456789abcdef", settings.MapKey), Files.keyUserEncrypt);
        Assert.Equal("Data/Song/abc.ac", ReadWriteFileController.MapFile("abc"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SavingAMapCreatesTheFolderAndWritesOneLineOfEncryptedText(bool isEditor)
    {
        string json = MapJson.ToJson(MapJsonTests.SampleMap());
        // Joined with "/" by hand because the logged line is compared with it character for
        // character, and Path.Combine would use the platform's own separator.
        string expectedPath = (isEditor ? _scope.Assets : _scope.Data) + "/Data/Song/abc.ac";
        // The folder has to be absent at first, or the test could not show that the save creates
        // it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(expectedPath)));

        IReadOnlyList<string> lines;
        using (var capture = Log.Capture())
        {
            Files.saveSongdata("abc", json, isEditor);
            lines = capture.Lines;
        }

        Assert.Equal(expectedPath, Assert.Single(lines));
        string content = File.ReadAllText(expectedPath);
        Assert.Matches("^[A-Za-z0-9+/]+=*$", content);
        Assert.Equal(json, Cryptography.Decrypt(content, ReadWriteFileController.keyEncrypt));
        // Only an editor save lands in the asset root, where this check looks, so its answer must
        // equal isEditor.
        Assert.Equal(isEditor, Files.CheckSongDefaultExist("abc"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(expectedPath)!, "*.tmp"));

        // Saving again replaces the file whole; the fixed IV makes the same text give the same file.
        Files.saveSongdata("abc", "{}", isEditor);
        // The "{}" saved in between changes the file, so equal content below comes from this save
        // and is not a leftover of the first.
        Files.saveSongdata("abc", json, isEditor);
        Assert.Equal(content, File.ReadAllText(expectedPath));
    }

    [Fact]
    public void APlainSaveIsWrittenAsGiven()
    {
        Files.saveDataToFile("Data/Player/notes.txt", "plain text", isEditor: false, isUseCrypt: false);
        Assert.Equal("plain text", File.ReadAllText(Path.Combine(_scope.Data, "Data", "Player", "notes.txt")));
        Assert.Equal("plain text", Files.loadDataFromFile("Data/Player/notes.txt", false));
    }

    [Fact]
    public void TheRunReadsTheAssetCopyAndWritesNoUserCopy()
    {
        string json = MapJson.ToJson(MapJsonTests.SampleMap());
        Files.saveSongdata("abc", json, true);

        // With true as the second argument the call gives the decrypted JSON; with false, as
        // below, it gives the file's text still encrypted.
        Assert.Equal(json, Files.loadAndResetSongdataToDefault("abc", true, false));
        Assert.False(File.Exists(UserMap("abc")));
        Assert.Equal(File.ReadAllText(AssetMap("abc")), Files.loadAndResetSongdataToDefault("abc", false, false));

        var map = MapJson.LoadMap(Files, "abc");
        Assert.Equal(8.25f, map.GameSpeed);
        Assert.Equal(2, map.ListPlatform.Count);
    }

    [Fact]
    public void TheUserCopyIsMadeFromTheAssetCopyAndPreferredOnceItExists()
    {
        string first = MapJson.ToJson(MapJsonTests.SampleMap());
        Files.saveSongdata("abc", first, true);

        using (var capture = Log.Capture())
        {
            // No user copy exists yet, so this load takes the asset copy and writes the user copy
            // as a side effect.
            Assert.Equal(first, Files.loadSongdata("abc"));
            Assert.Equal("loadSongdata: abc", capture.Lines[0]);
        }
        // Made by the editor, copied for the user: the same bytes.
        Assert.Equal(File.ReadAllBytes(AssetMap("abc")), File.ReadAllBytes(UserMap("abc")));

        var changed = MapJsonTests.SampleMap();
        changed.GameSpeed = 11f;
        Files.saveSongdata("abc", MapJson.ToJson(changed), true);
        // The asset copy now has speed 11 and the user copy still 8.25; getting the first text
        // back shows that the user copy wins.
        Assert.Equal(first, Files.loadSongdata("abc"));
    }

    [Fact]
    public void UserTextIsEncryptedWithTheDevicesPair()
    {
        _scope.Context.DeviceId = "machine-one-0123456789";
        string sealedText = Files.EncryptData("progress");
        Assert.Equal("progress", Files.DecryptData(sealedText));
        Assert.NotEqual(Cryptography.Encrypt("progress", ReadWriteFileController.keyEncrypt), sealedText);

        // The pair follows the context's current device id, so changing the id is enough to make
        // text sealed under the earlier one undecipherable.
        _scope.Context.DeviceId = "machine-two-0123456789";
        Assert.Throws<DecryptionException>(() => Files.DecryptData(sealedText));
    }

    [Fact]
    public void AMissingMapIsAFileError()
    {
        var e = Assert.ThrowsAny<IOException>(() => MapJson.LoadMap(Files, "nothing"));
        Assert.Contains("nothing.ac", e.Message);
        Assert.False(Files.CheckSongDefaultExist("nothing"));
    }

    /// <summary>
    /// The first two cases fail while decrypting. The last two are sealed with the right pair, so
    /// they decrypt and fail only when the text is read as a map.
    /// </summary>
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
        // Assert.Throws wants exactly this type, so a decryption fault cannot pass for a format
        // fault or the other way round.
        var e = Assert.Throws(error, () => MapJson.LoadMap(Files, "abc"));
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
        Assert.Throws<ArgumentException>(() => Files.saveSongdata(name, "{}", true));
        Assert.Throws<ArgumentException>(() => Files.loadSongdata(name));
        // The name has to be checked before any folder is made; a late check would leave Data/Song
        // behind here.
        Assert.Empty(Directory.GetFileSystemEntries(_scope.Assets));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Data//x")]
    public void ARelativePathThatWouldLeaveItsRootIsRefused(string path)
    {
        // Saving, loading and the existence check must all refuse the same paths: a step to the
        // parent, a rooted path and an empty segment.
        Assert.Throws<ArgumentException>(() => Files.saveDataToFile(path, "x", false, false));
        Assert.Throws<ArgumentException>(() => Files.loadDataFromFile(path, false));
        Assert.Throws<ArgumentException>(() => Files.CheckFileDefaultExist(path));
    }
}
