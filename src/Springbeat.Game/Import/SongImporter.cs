using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Content;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Import.Decoding;
using Springbeat.Game.Import.Library;
using Springbeat.Game.Play;

namespace Springbeat.Game.Import;

/// <summary>
/// Makes one of the player's files into a song: decodes it with our own decoders (the samples the
/// game will play), finds its beats as it decodes, lays a map out with the editor's own operations
/// headless (as the shipped maps are made), has the autoplay driver win it, and only then stores
/// the map in the user data folder and the song in the catalogue of imported songs. Every refusal
/// is an <see cref="ImportRefusedException"/> with one line for the player, and stores nothing;
/// the work happens in a folder of its own that is removed at the end. Runs on the caller's thread
/// (a worker in the game) and may take a few seconds.
/// </summary>
public sealed class SongImporter
{
    public const double MinSeconds = BeatAnalysis.MinimumSeconds;
    public const double MaxSeconds = 20 * 60;

    public const string TooLongText = "the song is longer than 20 minutes";
    public const string DiskFullText = "the disk is full; nothing was stored";
    public const string CannotWinText = "no map made for this song could be won; nothing was stored";
    public const string WorkFolder = "import-work";

    /// <summary>Layouts tried before a song is refused as unwinnable.</summary>
    public const int LayoutAttempts = 3;

    private const int BlockFrames = 8192;

    private readonly GameContext _game;

    /// <param name="game">Whose asset folder, user data folder and catalogue of imported songs are used.</param>
    public SongImporter(GameContext game) => _game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>The layouts' seed: the same seed and song give the same map, byte for byte.</summary>
    public int Seed { get; init; } = MapBuilder.DefaultSeed;

    /// <summary>Imports <paramref name="path"/> at <paramref name="difficulty"/>; with
    /// <paramref name="replaceId"/>, in the place of that imported song (a re-import: its progress stays).</summary>
    /// <exception cref="ImportRefusedException">The file cannot become a song; nothing was stored.</exception>
    /// <exception cref="OperationCanceledException">Cancelled; nothing was stored.</exception>
    public ImportResult Import(string path, Difficulty difficulty, ImportProgress? progress = null, CancellationToken cancellation = default, long? replaceId = null)
    {
        var store = _game.Imported.Store;
        ImportedSong? replacing = null;
        if (replaceId is long id)
            replacing = store.Find(id) ?? throw new ImportRefusedException("that song is no longer in the list");

        progress?.Set(ImportStage.Decoding, 0);
        var file = FileFacts(path);
        string work = System.IO.Path.Combine(_game.Folders.DataDir, WorkFolder, Guid.NewGuid().ToString("N"));
        try
        {
            return Import(path, difficulty, progress, cancellation, replacing, file, work);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // The user data folder itself failed (a full disk most often): nothing was stored.
            throw StoreFault(e);
        }
        finally
        {
            TryDelete(work);
        }
    }

    private ImportResult Import(string path, Difficulty difficulty, ImportProgress? progress, CancellationToken cancellation, ImportedSong? replacing, FileFact file, string work)
    {
        var store = _game.Imported.Store;
        Directory.CreateDirectory(work);
        string sound = System.IO.Path.Combine(work, "sound.wav");
        var decoded = Decode(path, progress, cancellation, sound);
        var analysis = decoded.Analysis;
        RefuseByVerdict(analysis);

        var existing = store.FindByHash(decoded.ContentHash);
        if (existing != null && existing.Id != replacing?.Id)
            throw new ImportRefusedException($"this song is already in the list as \"{existing.Title}\": re-import it there to change its difficulty")
            {
                DuplicateOf = existing.Id,
            };

        var hops = HopLayout.Times(analysis, difficulty);
        if (hops.Count < HopLayout.MinimumHops) throw new ImportRefusedException(BeatAnalysis.NoBeatText);

        string title = decoded.Tags.Title ?? new AudioTags(System.IO.Path.GetFileNameWithoutExtension(path), null, null).Title ?? "Untitled";
        var row = new ImportedSong
        {
            Id = replacing?.Id ?? 0,
            ContentHash = decoded.ContentHash,
            NameBin = NameBinOf(decoded.ContentHash, difficulty),
            Path = path,
            FileSize = file.Size,
            FileModifiedTicks = file.ModifiedTicks,
            Title = title,
            Artist = decoded.Tags.Artist,
            Album = decoded.Tags.Album,
            Format = decoded.Format.Name,
            Seconds = analysis.Duration,
            SampleRate = decoded.SampleRate,
            Channels = decoded.Channels,
            Bpm = analysis.Bpm,
            Hops = hops.Count,
            Confidence = analysis.Confidence,
            VerdictText = analysis.VerdictText,
            Difficulty = difficulty,
            BeatString = SongBeats.Format(hops),
            ImportedAtTicks = DateTime.UtcNow.Ticks,
        };

        string map = MakeWinnableMap(row, analysis, work, progress, cancellation);
        cancellation.ThrowIfCancellationRequested();
        var stored = Store(row, replacing, map);
        KeepSound(sound, row.ContentHash);
        progress?.Set(ImportStage.Done, 1);
        return new ImportResult(path, stored, null, analysis.Beats.Count, Replaced: replacing != null);
    }

    /// <summary>The sound made while decoding goes to the cache, so the first play need not decode
    /// the file again; a copy that cannot be kept is only missed.</summary>
    private void KeepSound(string sound, string contentHash)
    {
        if (!File.Exists(sound)) return;
        string dataDir = _game.Folders.DataDir;
        try
        {
            string cached = ImportedSoundCache.PathFor(dataDir, contentHash);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(cached)!);
            File.Move(sound, cached, overwrite: true);
            ImportedSoundCache.Trim(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The imported song's sound could not be kept in the cache: " + e.Message);
        }
    }

    /// <summary>Decodes and analyses a file as an import does, and stores nothing (the beats command).</summary>
    /// <exception cref="ImportRefusedException">The file cannot be decoded or is too short or too long.</exception>
    public static BeatAnalysis AnalyseFile(string path, CancellationToken cancellation = default)
    {
        FileFacts(path);
        return Decode(path, null, cancellation, null).Analysis;
    }

    /// <summary>"import_" + the first 16 hex digits of the content hash + the difficulty's letter.</summary>
    public static string NameBinOf(string contentHash, Difficulty difficulty) =>
        "import_" + contentHash[..16] + "_" + DifficultyNames.Of(difficulty)[0];

    private readonly record struct FileFact(long Size, long ModifiedTicks);

    private static FileFact FileFacts(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ImportRefusedException(ImportPaths.NotThere);
            return new FileFact(info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportRefusedException("the file cannot be read", e);
        }
    }

    private sealed record Decoded(AudioFormat Format, int SampleRate, int Channels, AudioTags Tags, string ContentHash, BeatAnalysis Analysis);

    /// <summary>Decodes the file block by block into the beat analysis and the content hash: only
    /// the analysis's small curves are kept, never the song's samples.</summary>
    private static Decoded Decode(string path, ImportProgress? progress, CancellationToken cancellation, string? soundFile)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ImportRefusedException(ImportPaths.NotThere, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportRefusedException("the file cannot be read", e);
        }
        long fileLength = stream.Length;
        IAudioDecoder decoder;
        try
        {
            decoder = AudioFormats.Open(stream);
        }
        catch (AudioDecodeException e)
        {
            throw new ImportRefusedException(e.Message, e);
        }
        using (decoder)
        {
            int rate = decoder.SampleRate;
            if (decoder.LengthFrames is long length)
            {
                double seconds = length / (double)rate;
                if (seconds < MinSeconds) throw new ImportRefusedException(BeatAnalysis.TooShortText);
                if (seconds > MaxSeconds) throw new ImportRefusedException(TooLongText);
            }
            if (rate < 8000) throw new ImportRefusedException("the sound's sample rate is too low to find beats in");
            var downmix = new StereoDownmix(decoder.Channels);
            int channels = downmix.OutputChannels;
            var analyser = new BeatAnalyser(rate, channels, decoder.LengthFrames ?? 0);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"pcm16 {rate} {channels}\n")));
            var samples = new float[BlockFrames * decoder.Channels];
            long frames = 0;
            long maxFrames = (long)(MaxSeconds * rate);
            using var sound = SoundWriter.Open(soundFile, rate, channels);
            // The analysis, the hash and the sound kept take a third of the time the decoder does:
            // on a thread of their own they are done by the time the decoder is.
            using var queue = new SampleBlockQueue(BlockFrames * channels, 4);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            var keeping = Task.Factory.StartNew(() => Keep(queue, analyser, hash, sound, stop), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                while (true)
                {
                    cancellation.ThrowIfCancellationRequested();
                    int read = decoder.Read(samples);
                    if (read == 0) break;
                    downmix.Mix(samples, samples, read);
                    var buffer = queue.Rent(stop.Token);
                    samples.AsSpan(0, read * channels).CopyTo(buffer);
                    queue.Send(buffer, read * channels);
                    frames += read;
                    if (frames > maxFrames) throw new ImportRefusedException(TooLongText);
                    progress?.Report(fileLength > 0 ? stream.Position / (double)fileLength : 0);
                }
            }
            catch (AudioDecodeException e)
            {
                throw new ImportRefusedException(e.Message, e);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                // The keeping side stopped: its own fault (a full disk most often) is the one to tell.
                queue.Complete();
                WaitQuietly(keeping);
                keeping.GetAwaiter().GetResult();
                throw;
            }
            finally
            {
                queue.Complete();
                // Nothing is disposed under the keeping side's feet, whatever ended the decoding.
                WaitQuietly(keeping);
            }
            keeping.GetAwaiter().GetResult();
            if (frames == 0) throw new ImportRefusedException("the file is damaged or cut short");
            sound?.Finish(frames);
            progress?.Set(ImportStage.FindingBeats, 0);
            var analysis = analyser.Finish(cancellation);
            progress?.Report(1);
            return new Decoded(decoder.Format, rate, channels, decoder.Tags, Convert.ToHexStringLower(hash.GetHashAndReset()), analysis);
        }
    }

    /// <summary>Waits for a task to end; what it ended by is looked at by the caller, or is not the fault to tell.</summary>
    private static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait(CancellationToken.None);
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>The keeping side of the decode: each block analysed, hashed as 16-bit samples and
    /// written to the sound kept. A fault here stops the decoding side too.</summary>
    private static void Keep(SampleBlockQueue queue, BeatAnalyser analyser, IncrementalHash hash, SoundWriter? sound, CancellationTokenSource stop)
    {
        var pcm = new byte[BlockFrames * 2 * 2];
        try
        {
            while (queue.TryReceive(out var block, out int length, stop.Token))
            {
                var samples = block.AsSpan(0, length);
                analyser.Push(samples);
                Pcm16WavWriter.ToPcm16(samples, pcm);
                hash.AppendData(pcm, 0, length * 2);
                sound?.Write(pcm.AsSpan(0, length * 2));
                queue.Return(block);
            }
        }
        catch
        {
            stop.Cancel();
            throw;
        }
    }

    private static void RefuseByVerdict(BeatAnalysis analysis)
    {
        switch (analysis.Verdict)
        {
            case BeatVerdict.TooShort:
            case BeatVerdict.Silent:
            case BeatVerdict.NoBeat:
                throw new ImportRefusedException(analysis.VerdictText);
        }
    }

    /// <summary>Lays the map out in a throw-away game of its own (its own data folder and settings),
    /// then plays it there with the autoplay driver; another layout is tried when the run is lost.
    /// Returns the winning map's file.</summary>
    private string MakeWinnableMap(ImportedSong row, BeatAnalysis analysis, string work, ImportProgress? progress, CancellationToken cancellation)
    {
        Directory.CreateDirectory(work);
        var starts = new List<float>(analysis.SectionStarts.Count);
        foreach (double s in analysis.SectionStarts) starts.Add((float)s);
        var layout = SongRecipeInfo.Of(HopLayout.LayoutSpread(row.Difficulty), analysis.Bpm, starts);
        var song = new Song
        {
            id = 0,
            s_Name = row.Title,
            name_bin = row.NameBin,
            typeSong = TypeSong.Default,
            s_TimeBeat = row.BeatString,
            audio = SongLibrary.DecodedClip(row.Title, row.Path, (float)row.Seconds, row.Channels, row.SampleRate),
            IsImported = true,
        };
        string? lastProblem = null;
        using var settings = SettingsStore.Open(System.IO.Path.Combine(work, "settings.db"));
        // The trial runs make worlds of their own current on this thread: the caller's comes back after.
        var caller = World.HasCurrent ? World.Current : null;
        try
        {
            return TryLayouts(row, song, layout, settings, work, progress, cancellation, ref lastProblem);
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private string TryLayouts(ImportedSong row, Song song, SongRecipeInfo layout, SettingsStore settings, string work, ImportProgress? progress,
        CancellationToken cancellation, ref string? lastProblem)
    {
        for (int attempt = 0; attempt < LayoutAttempts; attempt++)
        {
            cancellation.ThrowIfCancellationRequested();
            progress?.Set(ImportStage.LayingOut, attempt / (double)LayoutAttempts);
            int seed = MapBuilder.SeedFor(Seed, attempt);
            using var trial = new GameContext(new AppFolders(_game.Folders.AssetsDir, work), seed) { Settings = settings };
            trial.UseCatalogue(new DataSong { songs = [song] });
            try
            {
                new MapBuilder(trial, seed).Build(0, layout);
            }
            catch (MapBuildException e)
            {
                lastProblem = e.Message;
                continue;
            }
            cancellation.ThrowIfCancellationRequested();
            progress?.Set(ImportStage.Checking, attempt / (double)LayoutAttempts);
            int frames = (int)((row.Seconds + 60) * 60);
            var run = AutoplayRunner.Run(trial, 0, seed, maxFrames: frames);
            if (run.Win) return trial.Files.MapPath(song);
            lastProblem = run.Error ?? $"the autoplay run fell at {run.Progress:P0}";
        }
        Log.Warning($"Import of {row.Path}: {CannotWinText} ({lastProblem})");
        throw new ImportRefusedException(CannotWinText);
    }

    /// <summary>The map into the user data folder (a rename: it is complete or absent), then the
    /// song into the catalogue in one transaction; a fault in between takes the new map away again.</summary>
    private ImportedSong Store(ImportedSong row, ImportedSong? replacing, string madeMap)
    {
        var entry = new Song { name_bin = row.NameBin, IsImported = true };
        string map = _game.Files.MapPath(entry);
        bool sameName = replacing != null && replacing.NameBin == row.NameBin;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(map)!);
            File.Move(madeMap, map, overwrite: sameName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreFault(e);
        }
        try
        {
            if (replacing == null) return _game.Imported.Store.Add(row);
            _game.Imported.Store.Replace(row);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (!sameName) TryDeleteFile(map);
            throw StoreFault(e);
        }
        if (!sameName) TryDeleteFile(_game.Files.MapPath(new Song { name_bin = replacing.NameBin, IsImported = true }));
        return row;
    }

    private static ImportRefusedException StoreFault(Exception e)
    {
        bool full = e is SqliteException { SqliteErrorCode: 13 } || (e is IOException && (e.HResult & 0xFFFF) == 28)
            || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
        return new ImportRefusedException(full ? DiskFullText : "the song could not be stored (" + e.Message + "); nothing was stored", e);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The import's work folder {folder} could not be removed: {e.Message}");
        }
    }

    private static void TryDeleteFile(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The map {file} could not be removed: {e.Message}");
        }
    }
}
