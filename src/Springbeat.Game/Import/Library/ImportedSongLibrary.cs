using Springbeat.Game.Content;
using Springbeat.Game.Data;

namespace Springbeat.Game.Import.Library;

/// <summary>
/// The player's imported songs as the game sees them: their catalogue (<see cref="Store"/>, opened
/// on first use) and, after the shipped songs, one catalogue entry each. An entry's
/// <see cref="Song.id"/> is <see cref="KeyBase"/> plus its row number, so its stored progress
/// (best score, stars, like) keeps to the song whatever its place in the list.
/// Change the catalogue's entries on the game's thread only (<see cref="Refresh"/>).
/// </summary>
public sealed class ImportedSongLibrary : IDisposable
{
    /// <summary>Imported songs' stored numbers start here, far above any shipped song's.</summary>
    public const int KeyBase = 100000;

    private readonly string _dataDir;
    private readonly Dictionary<int, ImportedSong> _byKey = new();
    private ImportedSongStore? _store;
    private bool _disposed;

    public ImportedSongLibrary(string dataDir) => _dataDir = dataDir;

    /// <summary>The catalogue file, opened on first use.</summary>
    public ImportedSongStore Store
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _store ??= ImportedSongStore.Open(Path.Combine(_dataDir, ImportedSongStore.FileName));
        }
    }

    /// <summary>The row behind a catalogue entry, or null for a shipped song.</summary>
    public ImportedSong? RowOf(Song song) => song.IsImported && _byKey.TryGetValue(song.id, out var row) ? row : null;

    public static int KeyOf(ImportedSong row) => checked(KeyBase + (int)row.Id);

    /// <summary>Puts the imported songs, as the catalogue file has them now, after the shipped songs
    /// of <paramref name="catalogue"/> (in place: every holder of the catalogue sees them).</summary>
    public void Refresh(DataSong catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var rows = Store.All();
        var songs = new List<Song>(catalogue.songs.Length + rows.Count);
        foreach (var song in catalogue.songs)
            if (!song.IsImported) songs.Add(song);
        _byKey.Clear();
        foreach (var row in rows)
        {
            var entry = EntryOf(row, _dataDir);
            _byKey[entry.id] = row;
            songs.Add(entry);
        }
        catalogue.songs = songs.ToArray();
    }

    /// <summary>The catalogue entry of an imported song: its music is the sound our own decoders
    /// made of the player's file at the import (kept in the cache), else decoded from the file again.</summary>
    public static Song EntryOf(ImportedSong row, string dataDir)
    {
        string cached = ImportedSoundCache.PathFor(dataDir, row.ContentHash);
        return new Song
        {
            id = KeyOf(row),
            s_Name = row.Title,
            name_bin = row.NameBin,
            typeSong = TypeSong.Local,
            s_TimeBeat = row.BeatString,
            audio = Engine.AudioClip.FromWavImage(row.Title, (float)row.Seconds, row.Channels, row.SampleRate, (stream, cancellation) =>
            {
                long start = stream.Position;
                if (ImportedSoundCache.TryCopyInto(cached, stream, row.SampleRate, row.Channels, cancellation)) return;
                stream.Position = start;
                Decoding.Pcm16WavWriter.Write(row.Path, stream, null, cancellation);
                stream.SetLength(stream.Position);
            }),
            IsImported = true,
        };
    }

    /// <summary>Whether the song's file is still there as it was imported (a look at the folder, no reading).</summary>
    public static ImportedFileState FileStateOf(ImportedSong row)
    {
        try
        {
            var info = new FileInfo(row.Path);
            if (!info.Exists) return ImportedFileState.Missing;
            return info.Length == row.FileSize && info.LastWriteTimeUtc.Ticks == row.FileModifiedTicks
                ? ImportedFileState.Present
                : ImportedFileState.Changed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ImportedFileState.Missing;
        }
    }

    /// <summary>Takes a song out of the list: its catalogue row first (one transaction: from then on
    /// it is gone, whatever happens next), then its map and its stored progress. Its number is never
    /// given to another song. The caller refreshes the catalogue.</summary>
    public void Remove(ImportedSong row, ReadWriteFileController files, PrefsController prefs)
    {
        Store.Delete(row.Id);
        try
        {
            File.Delete(files.MapPath(new Song { name_bin = row.NameBin, IsImported = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The map of the removed song \"{row.Title}\" could not be deleted: {e.Message}");
        }
        prefs.DeleteSongKeys(KeyOf(row));
        ImportedSoundCache.Delete(_dataDir, row.ContentHash);
    }

    public void Dispose()
    {
        _disposed = true;
        _store?.Dispose();
        _store = null;
    }
}
