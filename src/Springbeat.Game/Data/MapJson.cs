using System.Buffers;
using System.Text;
using System.Text.Json;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// The JSON text of a map. Written compact, members named and ordered as the record's fields;
/// read by member name, accepting any JSON number and white space and ignoring unknown members.
/// A text that is not a map raises <see cref="MapFormatException"/>; no partial map is returned.
/// Both ways go straight between the records and the text, with no reflection.
/// </summary>
public static class MapJson
{
    /// <summary>Options with the map file's vector and rotation converters, for serializing parts of
    /// a map elsewhere; the map itself is read and written by <see cref="MapReader"/> and <see cref="MapWriter"/>.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new Vector3JsonConverter(), new QuaternionJsonConverter() },
    };

    public static string ToJson(SaveMapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return MapWriter.Write(map);
    }

    /// <summary>The shipped map of a song (asset folder of <paramref name="files"/>, decrypted), read into a record.</summary>
    public static SaveMapData LoadMap(ReadWriteFileController files, string songName)
    {
        ArgumentNullException.ThrowIfNull(files);
        string source = "Map file " + ReadWriteFileController.MapFile(songName);
        string path = files.ShippedMapPath(songName);
        // A map of any size would be read whole: one far past what a song can hold is refused unread.
        var info = new FileInfo(path);
        long size = info.Exists ? info.Length : 0;
        if (size > Editor.MapChecks.MaxFileBytes)
            throw new MapFormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{source} is {size / 1048576.0:0.#} MB; a map may be at most {Editor.MapChecks.MaxFileBytes >> 20} MB."));
        using (var plain = EncryptedMapFile.TryRead(path, ReadWriteFileController.keyEncrypt))
        {
            if (plain != null) return FromUtf8(plain.Utf8, source);
        }
        // What the quick path does not take goes the way of the text, which names what is wrong.
        string text = files.loadAndResetSongdataToDefault(songName, true, false);
        return FromJson(text, source);
    }

    /// <summary>A song's map from where it lives (<see cref="ReadWriteFileController.MapPath"/>).</summary>
    public static SaveMapData LoadMap(ReadWriteFileController files, Song song)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(song);
        if (!song.IsImported) return LoadMap(files, song.name_bin);
        string relative = ReadWriteFileController.MapFile(song.name_bin);
        using (var plain = EncryptedMapFile.TryRead(files.MapPath(song), ReadWriteFileController.keyEncrypt))
        {
            if (plain != null) return FromUtf8(plain.Utf8, "Map file " + relative);
        }
        return FromJson(files.loadDataFromFile(relative, true), "Map file " + relative);
    }

    /// <param name="json">The map's JSON text.</param>
    /// <param name="source">Names the text in error messages (usually the file).</param>
    public static SaveMapData FromJson(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, utf8);
            return FromUtf8(utf8.AsSpan(0, length), source);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>A map from its UTF-8 JSON text: the writer's own form the quick way, any other the general way.</summary>
    public static SaveMapData FromUtf8(ReadOnlySpan<byte> utf8, string source) => CompactMapReader.TryRead(utf8) ?? MapReader.Read(utf8, source);
}
