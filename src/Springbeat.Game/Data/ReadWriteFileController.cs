using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// The map files of one host's folders: "Data/Song/NAME.ac" under the asset folder (shipped maps,
/// written by the editor) or the user data folder (a per-user copy), each one line of encrypted,
/// Base64-wrapped JSON. Holds the two key pairs: the map pair every map is written with (a build
/// setting), and a per-device user pair.
/// </summary>
public sealed class ReadWriteFileController
{
    private readonly HostContext _host;

    public ReadWriteFileController(HostContext host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    private AppFolders Folders => _host.Folders;

    public const string END_FILE = ".ac";
    public const string DIR_SONG_MAP = "Data/Song/";

    /// <summary>Reserved for player data; nothing uses it yet.</summary>
    public const string DIR_PLAYERINFO = "Data/Player/PlayerData";

    // Read on first use; an error (settings file missing) is not remembered, so a fixed file is picked up.
    // The build settings are the program's own, the same for every host: a cache safe to share.
    private static readonly Lazy<EncryptedKey> MapPair = new(
        () => new EncryptedKey(BuildSettings.Current.MapIv, BuildSettings.Current.MapKey),
        LazyThreadSafetyMode.PublicationOnly);

    /// <summary>Key half of both key pairs (a build setting).</summary>
    public static string KEY => MapPair.Value.key;

    /// <summary>IV half of the map key pair (a build setting).</summary>
    public static string IV => MapPair.Value.IV;

    /// <summary>IV half of the user key pair: the device identifier.</summary>
    public string ID_DEVICE => _host.DeviceId;

    public static EncryptedKey keyEncrypt => MapPair.Value;

    public EncryptedKey keyUserEncrypt => new(ID_DEVICE, KEY);

    /// <summary>Writes <paramref name="data"/> (encrypted with the map pair if asked) over a file under the asset or user data folder.</summary>
    public void saveDataToFile(string filePath, string data, bool isEditor, bool isUseCrypt)
    {
        ArgumentNullException.ThrowIfNull(data);
        string full = FullName(isEditor ? Folders.AssetsDir : Folders.DataDir, filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Log.Info(full);
        if (isUseCrypt)
            data = Cryptography.Encrypt(data, keyEncrypt);
        WriteWhole(full, data);
    }

    /// <summary>The text of a file under the user data folder, decrypted with the map pair if asked.</summary>
    public string loadDataFromFile(string filePath, bool isUseBase64)
    {
        string full = FullName(Folders.DataDir, filePath);
        string text = File.ReadAllText(full);
        return isUseBase64 ? DecryptFile(text, full) : text;
    }

    /// <summary>Whether the file exists under the asset folder.</summary>
    public bool CheckFileDefaultExist(string filePath) => File.Exists(FullName(Folders.AssetsDir, filePath));

    /// <summary>Writes a map, always encrypted: into the asset folder for the editor, else into the user data folder.</summary>
    public void saveSongdata(string songName, string data, bool isEditor) =>
        saveDataToFile(MapFile(songName), data, isEditor, true);

    /// <summary>The map's JSON text, from the user copy when there is one; else from the asset copy, which then becomes the user copy.</summary>
    public string loadSongdata(string songName)
    {
        Log.Info("loadSongdata: " + songName);
        string relative = MapFile(songName);
        if (File.Exists(FullName(Folders.DataDir, relative)))
            return loadDataFromFile(relative, true);
        return loadAndResetSongdataToDefault(songName, true, true);
    }

    /// <summary>The asset-folder map text, decrypted if asked; stored as the user copy if asked.</summary>
    public string loadAndResetSongdataToDefault(string songName, bool isUseBase64, bool isSaveLocal)
    {
        string full = FullName(Folders.AssetsDir, MapFile(songName));
        string text = File.ReadAllText(full);
        if (isUseBase64)
            text = DecryptFile(text, full);
        if (isSaveLocal)
            saveSongdata(songName, text, false);
        return text;
    }

    /// <summary>Whether the song's map exists in the asset folder.</summary>
    public bool CheckSongDefaultExist(string songName) => CheckFileDefaultExist(MapFile(songName));

    /// <summary>Where the shipped map of <paramref name="songName"/> is (the asset folder).</summary>
    public string ShippedMapPath(string songName) => FullName(Folders.AssetsDir, MapFile(songName));

    /// <summary>Where a song's map is: the asset folder for a shipped song, the user data folder
    /// for one the player imported.</summary>
    public string MapPath(Song song) =>
        song.IsImported ? FullName(Folders.DataDir, MapFile(song.name_bin)) : ShippedMapPath(song.name_bin);

    public bool MapExists(Song song) => File.Exists(MapPath(song));

    /// <summary>Writes a song's map (encrypted with the map pair) where <see cref="MapPath"/> says.</summary>
    public void SaveMap(Song song, string json) => saveSongdata(song.name_bin, json, isEditor: !song.IsImported);

    /// <summary>Encrypts text with the user key pair.</summary>
    public string EncryptData(string data) => Cryptography.Encrypt(data, keyUserEncrypt);

    /// <summary>Decrypts text made by <see cref="EncryptData"/>.</summary>
    public string DecryptData(string dataEncode) => Cryptography.Decrypt(dataEncode, keyUserEncrypt);

    /// <summary>Relative name of a song's map file, "Data/Song/NAME.ac".</summary>
    public static string MapFile(string songName)
    {
        // The name becomes part of a path: a separator or ".." would reach outside the map folder.
        if (!SafeName.IsSafeFileName(songName))
            throw new ArgumentException($"Song file name \"{songName}\" may hold only letters, digits, '_' and '-'.", nameof(songName));
        return DIR_SONG_MAP + songName + END_FILE;
    }

    private static string FullName(string root, string filePath)
    {
        if (!SafeName.IsSafeRelativePath(filePath))
            throw new ArgumentException($"\"{filePath}\" is not a relative path inside the folder.", nameof(filePath));
        return root + "/" + filePath;
    }

    private static string DecryptFile(string text, string full)
    {
        try
        {
            return Cryptography.Decrypt(text, keyEncrypt);
        }
        catch (DecryptionException e)
        {
            throw new DecryptionException($"Map file {full} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Replaces the file in one step, so a crash mid-write leaves the old file, not half a new one.</summary>
    private static void WriteWhole(string full, string data)
    {
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), 4096, leaveOpen: true))
                    writer.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // What a full disk left of the new file goes; the old file is as it was.
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The unfinished file {temp} could not be removed: {e.Message}");
            }
            throw;
        }
    }
}
