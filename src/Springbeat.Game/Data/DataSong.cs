using System.Text.Json;
using Springbeat.Engine;

namespace Springbeat.Game.Data;

/// <summary>
/// The song catalogue: every song in the order the song list shows it. Shipped as a JSON asset and
/// read-only at run time.
/// </summary>
public sealed class DataSong
{
    /// <summary>Version text of the catalogue; carried along, read by nothing.</summary>
    public string Version = "";

    public Song[] songs = Array.Empty<Song>();

    /// <summary>How many songs come from the shipped catalogue (they come first; the player's
    /// imported songs follow).</summary>
    public int ShippedCount
    {
        get
        {
            int n = 0;
            while (n < songs.Length && !songs[n].IsImported) n++;
            return n;
        }
    }
    /// <summary>The longest name a song may have: two lines of its row in the song list.</summary>
    public const int MaxNameLength = 80;

    /// <summary>
    /// Reads a catalogue file. Each entry's "audio" (a path relative to the asset folder) is handed to
    /// <paramref name="resolveAudio"/> once every entry has passed its checks. A bad entry stops the
    /// load with a <see cref="CatalogueException"/> naming the entry and the problem.
    /// </summary>
    public static DataSong Load(string catalogueFile, Func<string, AudioClip?> resolveAudio)
    {
        ArgumentNullException.ThrowIfNull(resolveAudio);
        string text;
        try
        {
            text = File.ReadAllText(catalogueFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"Catalogue {catalogueFile} cannot be read: {e.Message}", e);
        }
        return Parse(text, catalogueFile, resolveAudio);
    }

    /// <param name="source">Names the catalogue in error messages.</param>
    public static DataSong Parse(string json, string source, Func<string, AudioClip?> resolveAudio)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(resolveAudio);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"Catalogue {source} is not JSON: {e.Message}", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new CatalogueException($"Catalogue {source}: the file must hold one JSON object.");
            var data = new DataSong();
            if (root.TryGetProperty("Version", out var version))
            {
                if (version.ValueKind != JsonValueKind.String)
                    throw new CatalogueException($"Catalogue {source}: \"Version\" must be a string.");
                data.Version = version.GetString()!;
            }
            if (!root.TryGetProperty("songs", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"Catalogue {source}: \"songs\" must be an array of songs.");

            var songs = new Song[list.GetArrayLength()];
            var audioPaths = new string[songs.Length];
            int i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                songs[i] = Entry(entry, i, source, out audioPaths[i]);
                i++;
            }

            for (i = 0; i < songs.Length; i++)
            {
                try
                {
                    songs[i].audio = resolveAudio(audioPaths[i]);
                }
                catch (Exception e) when (e is not CatalogueException and not OutOfMemoryException)
                {
                    throw new CatalogueException($"Catalogue {source}: song {i} (\"{songs[i].s_Name}\"): its audio \"{audioPaths[i]}\" cannot be loaded: {e.Message}", e);
                }
            }
            data.songs = songs;
            return data;
        }
    }

    private static Song Entry(JsonElement e, int position, string source, out string audio)
    {
        string where = $"Catalogue {source}: song {position}";
        if (e.ValueKind != JsonValueKind.Object)
            throw new CatalogueException(where + " must be an object.");
        string name = Text(e, "s_Name", where);
        if (name.Length > MaxNameLength)
            throw new CatalogueException($"{where}: \"s_Name\" is {name.Length} characters long; a song's name may have at most {MaxNameLength}.");
        where += $" (\"{name}\")";

        if (!e.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.Number || !idValue.TryGetInt32(out int id))
            throw new CatalogueException(where + ": \"id\" must be a whole number.");
        if (id != position)
            throw new CatalogueException($"{where}: \"id\" is {id} but the song stands at position {position}; the two must be equal.");

        string nameBin = Text(e, "name_bin", where);
        if (!SafeName.IsSafeFileName(nameBin))
            throw new CatalogueException($"{where}: \"name_bin\" \"{nameBin}\" must be non-empty and hold only letters, digits, '_' and '-'.");

        string type = Text(e, "typeSong", where);
        TypeSong typeSong = type switch
        {
            nameof(TypeSong.Default) => TypeSong.Default,
            nameof(TypeSong.Ad) => TypeSong.Ad,
            nameof(TypeSong.Currency_Soft) => TypeSong.Currency_Soft,
            nameof(TypeSong.Local) => TypeSong.Local,
            _ => throw new CatalogueException($"{where}: \"typeSong\" \"{type}\" is not one of Default, Ad, Currency_Soft, Local."),
        };

        string beats = Text(e, "s_TimeBeat", where);
        audio = Text(e, "audio", where);
        if (!SafeName.IsSafeRelativePath(audio))
            throw new CatalogueException($"{where}: \"audio\" \"{audio}\" must be a relative path inside the asset folder.");

        return new Song { id = id, s_Name = name, name_bin = nameBin, typeSong = typeSong, s_TimeBeat = beats };
    }

    private static string Text(JsonElement e, string member, string where)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
            throw new CatalogueException($"{where}: \"{member}\" must be a string.");
        return v.GetString()!;
    }
}
