/*
 * Runs the song import end to end on generated audio and checks both what it returns and what it
 * leaves on disk. A test writes a sound into its own ImportScope, hands the path to
 * SongImporter.Import, then compares the stored rows, the map files and, where it matters, the
 * catalogue, sound cache and work folder. Refusals arrive as ImportRefusedException, whose message
 * is the line shown for the bad file. The scope is the only state the tests share in code, and
 * xUnit builds a new instance of the class per test, so one test's imports never reach another.
 */
using Springbeat.Game.Import;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Import.Library;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Content;
using Springbeat.Game.Tests.Import.Analysis;

namespace Springbeat.Game.Tests.Import;

/// <summary>A file becomes a song that plays and keeps its progress; every bad file is refused with
/// one line and leaves nothing behind.</summary>
public sealed class SongImporterTests : IDisposable
{
    private readonly ImportScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_file_becomes_a_song_after_the_shipped_ones_that_the_autoplay_driver_wins()
    {
        // Taken before the import and compared after it: the importer may write to the scope's own
        // data folder but must leave the shipped song folder untouched.
        string shippedMaps = Fingerprint(Path.Combine(ContentTestData.AssetFolder, "Data", "Song"));
        string path = _scope.Wav("Night Drive.wav", ImportScope.Song());
        var progress = new ImportProgress();

        var result = new SongImporter(_scope.Context).Import(path, Difficulty.Normal, progress);

        Assert.True(result.Ok, result.Reason);
        var row = Assert.Single(_scope.Context.Imported.Store.All());
        Assert.Equal("Night Drive", row.Title);
        Assert.Equal("WAV", row.Format);
        // Compared at zero decimals, so a measured tempo that rounds to 96 is accepted.
        Assert.Equal(96, row.Bpm, 0);
        Assert.Equal(ImportStage.Done, progress.Stage);
        // The map name is derived from the content hash and the difficulty, so the same sound at
        // another difficulty gets another file. Normal ends in _n, as the pattern below shows.
        Assert.Equal(SongImporter.NameBinOf(row.ContentHash, Difficulty.Normal), row.NameBin);
        Assert.Equal(Path.Combine(_scope.Data, "Data", "Song", row.NameBin + ".ac"), Assert.Single(_scope.Maps()));
        // Enumerating a missing folder throws, so this asks for a work folder that exists and has
        // been emptied.
        Assert.False(Directory.EnumerateFileSystemEntries(Path.Combine(_scope.Data, SongImporter.WorkFolder)).Any());
        Assert.Equal(shippedMaps, Fingerprint(Path.Combine(ContentTestData.AssetFolder, "Data", "Song")));
        // The sound as decoded is kept for the first play: exactly the 16-bit samples, 30 s of them.
        var cached = new FileInfo(ImportedSoundCache.PathFor(_scope.Data, row.ContentHash));
        // A 44-byte WAV header plus 44100 frames × 30 s × 2 channels × 2 bytes, which comes to
        // 5,292,044 bytes.
        Assert.Equal(44 + 44100L * 30 * 2 * 2, cached.Length);
        Assert.Matches(@"^file=""[^""]+Night Drive\.wav"" title=""Night Drive"" bpm=96\.0 beats=\d+ hops=\d+ confidence=\d\.\d\d difficulty=normal map=Data/Song/import_[0-9a-f]{16}_n\.ac result=ok$", result.ToLine());

        var catalogue = _scope.Context.Catalogue;
        // Indexes are zero-based, so the count of shipped songs is also the index of the first
        // imported one.
        int index = catalogue.ShippedCount;
        Assert.Equal(index + 1, catalogue.songs.Length);
        var song = catalogue.songs[index];
        Assert.True(song.IsImported);
        Assert.Equal(ImportedSongLibrary.KeyOf(row), song.id);
        Assert.True(song.audio!.IsWavImage);

        // A player who has played before (a fresh store would be reset as a first start).
        _scope.Store.SetString(Springbeat.Game.Data.PrefsController.KeyDataVersion, Springbeat.Game.Data.PlayerInfoManager.DataVersion);
        _scope.Context.Prefs.setFirstApp(false);
        var run = AutoplayRunner.Run(_scope.Context, index, 5);
        Assert.True(run.Win, run.Error ?? $"fell at {run.Progress}");
        // One hop in the stored row stands for one platform in the run; a map that lost or gained
        // a landing would show here.
        Assert.Equal(row.Hops, run.Platforms);
        // The best score is kept under the song's lasting number, not its place in the list.
        Assert.Equal(run.Score, _scope.Store.GetInt("HigScore" + song.id));
        Assert.Equal(run.Score, _scope.Context.Prefs.getHighScoreMusic(index));
    }

    [Fact]
    public void The_same_song_under_another_name_is_refused_and_a_reimport_keeps_its_place_and_progress()
    {
        // Both files are written from this one array, so they differ in name only and the match
        // has to come from the content.
        var samples = ImportScope.Song();
        string first = _scope.Wav("first.wav", samples);
        var importer = new SongImporter(_scope.Context);
        var stored = importer.Import(first, Difficulty.Normal).Song!;
        string copy = _scope.Wav("copy with new name.wav", samples);

        // A different difficulty does not make it a different song: without replaceId the import
        // is refused, and the exception carries the id of the row already there.
        var refused = Assert.Throws<ImportRefusedException>(() => importer.Import(copy, Difficulty.Hard));
        Assert.Equal(stored.Id, refused.DuplicateOf);
        Assert.Contains("already in the list as \"first\"", refused.Message);
        Assert.Single(_scope.Context.Imported.Store.All());
        Assert.Single(_scope.Maps());

        var catalogue = _scope.Context.Catalogue;
        int index = catalogue.ShippedCount;
        // Set before the reimport, so that the last assertion can show the score surviving it.
        _scope.Context.Prefs.setHighScoreMusic(index, 1234);
        // Passing the stored id turns the refusal into a replacement: the row keeps its id while
        // its difficulty, hops and map change.
        var again = importer.Import(copy, Difficulty.Easy, replaceId: stored.Id);
        Assert.True(again.Replaced);
        var row = Assert.Single(_scope.Context.Imported.Store.All());
        Assert.Equal(stored.Id, row.Id);
        Assert.Equal(Difficulty.Easy, row.Difficulty);
        // Easy must be clearly sparser, not just different: against 100 normal hops, 59 would pass
        // and 60 would not.
        Assert.True(row.Hops < stored.Hops * 0.6, $"easy {row.Hops} hops, normal {stored.Hops}");
        // The difficulty is part of the map's name, so the easy map does not overwrite the normal
        // one; a single file here means the old map was removed.
        Assert.EndsWith(row.NameBin + ".ac", Assert.Single(_scope.Maps()));
        // The catalogue was fetched before the reimport, so the refresh has to bring the new beats
        // into that same object.
        _scope.Context.RefreshImportedSongs();
        Assert.Equal(row.BeatString, catalogue.songs[index].s_TimeBeat);
        Assert.Equal(1234, _scope.Context.Prefs.getHighScoreMusic(index));
    }

    /// <summary>
    /// Pairs a file name, which selects the case in the test's switch, with the exact refusal text.
    /// A name without a case is never written to disk, which is how gone.ogg comes to be missing,
    /// so a new row normally needs a case too.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "words.mp3", "not an audio file" },
        { "sound.aiff", "this kind of audio file (AIFF) is not supported" },
        { "cut.wav", "the file is damaged or cut short" },
        { "silence.wav", BeatAnalysis.SilentText },
        { "short.wav", BeatAnalysis.TooShortText },
        { "long.wav", SongImporter.TooLongText },
        { "drone.wav", BeatAnalysis.NoBeatText },
        { "gone.ogg", "the file is missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_one_line_and_stores_nothing(string name, string reason)
    {
        string path = Path.Combine(_scope.Music, name);
        switch (name)
        {
            // Plain text under an audio extension: the content decides, not the name.
            case "words.mp3": _scope.File(name, "just some text, not sound"u8.ToArray()); break;
            // Enough of an AIFF header to be recognised, so the refusal names the format instead
            // of saying it is no audio file.
            case "sound.aiff": _scope.File(name, [.. "FORM"u8, 0, 0, 0, 100, .. "AIFFCOMM"u8, .. new byte[100]]); break;
            case "cut.wav":
                // The whole song is written first and then overwritten under the same name with
                // its first half, so the header is valid but the samples stop early.
                var whole = File.ReadAllBytes(_scope.Wav(name, ImportScope.Song()));
                _scope.File(name, whole[..(whole.Length / 2)]);
                break;
            // Thirty seconds of stereo zeros, as long as the song that imports well, so that
            // silence and not length is the reason.
            case "silence.wav": _scope.Wav(name, new float[44100 * 2 * 30]); break;
            case "short.wav": _scope.Wav(name, ImportScope.Song(10)); break;
            // Twenty minutes and five seconds. Mono at 8000 Hz keeps it to 9,640,000 samples. They
            // are silent as well, so the length has to be judged before the silence for this
            // reason to come out.
            case "long.wav": _scope.Wav(name, new float[8000 * (20 * 60 + 5)], channels: 1, rate: 8000); break;
            case "drone.wav":
                // Steady tones for the full 30 seconds: neither silent nor short, but with nothing
                // in them that marks a beat.
                var drone = new SignalBuilder(30, 4);
                drone.Drone(0, 30, [110, 165, 220], 0.2);
                _scope.Wav(name, drone.Stereo());
                break;
        }

        var e = Assert.Throws<ImportRefusedException>(() => new SongImporter(_scope.Context).Import(path, Difficulty.Normal));

        Assert.Equal(reason, e.Message);
        Assert.Empty(_scope.Context.Imported.Store.All());
        Assert.Empty(_scope.Maps());
        Assert.False(Directory.Exists(ImportedSoundCache.Folder(_scope.Data)));
        string work = Path.Combine(_scope.Data, SongImporter.WorkFolder);
        // A file may be refused before the work folder is made, so a missing folder counts as
        // empty; the first test must not run the enumeration then, because it would throw.
        Assert.True(!Directory.Exists(work) || !Directory.EnumerateFileSystemEntries(work).Any());
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_refused_and_stores_nothing()
    {
        // Root reads any file whatever its mode: there the refusal cannot be brought about this way.
        Skip.If(Environment.IsPrivilegedProcess, "running as root, which reads a file that has no read permission; run the tests as another user to see this case");
        // A good song goes in first, so the test also shows that a refusal leaves earlier imports
        // alone.
        string kept = _scope.Wav("kept.wav", ImportScope.Song());
        new SongImporter(_scope.Context).Import(kept, Difficulty.Normal);
        // A different length from the kept song, so the refusal cannot be the one for duplicates.
        string path = _scope.Wav("locked.wav", ImportScope.Song(31));
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            var e = Assert.Throws<ImportRefusedException>(() => new SongImporter(_scope.Context).Import(path, Difficulty.Normal));

            Assert.Equal("the file cannot be read", e.Message);
            Assert.Equal("kept", Assert.Single(_scope.Context.Imported.Store.All()).Title);
            Assert.Single(_scope.Maps());
        }
        finally
        {
            // In a finally block, so the permissions come back even when an assertion fails.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void A_cancelled_import_stores_nothing()
    {
        string path = _scope.Wav("song.wav", ImportScope.Song());
        using var cancel = new CancellationTokenSource();
        // Cancelled before the import starts, so the outcome does not depend on timing. ThrowsAny
        // also accepts types derived from OperationCanceledException, which Throws would reject.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new SongImporter(_scope.Context).Import(path, Difficulty.Normal, null, cancel.Token));
        Assert.Empty(_scope.Context.Imported.Store.All());
        Assert.Empty(_scope.Maps());
    }

    [Fact]
    public void A_map_that_cannot_be_stored_leaves_the_catalogue_as_it_was()
    {
        // Where the map folder should be stands a file: the map cannot be put there.
        Directory.CreateDirectory(Path.Combine(_scope.Data, "Data"));
        File.WriteAllText(Path.Combine(_scope.Data, "Data", "Song"), "in the way");
        string path = _scope.Wav("song.wav", ImportScope.Song());

        var e = Assert.Throws<ImportRefusedException>(() => new SongImporter(_scope.Context).Import(path, Difficulty.Normal));

        Assert.StartsWith("the song could not be stored", e.Message);
        // The row must not be kept when its map could not be written, or the list would offer a
        // song without a map.
        Assert.Empty(_scope.Context.Imported.Store.All());
    }

    [Fact]
    public void Folders_give_their_audio_files_in_name_order_and_an_empty_one_says_so()
    {
        string album = Path.Combine(_scope.Music, "album");
        Directory.CreateDirectory(Path.Combine(album, "disc 2"));
        // Empty files will do, since Expand selects by extension and does not judge the content.
        // The upper-case FLAC shows that case is ignored, and b is written before a so that the
        // order cannot come from creation.
        File.WriteAllText(Path.Combine(album, "b.mp3"), "");
        File.WriteAllText(Path.Combine(album, "a.FLAC"), "");
        File.WriteAllText(Path.Combine(album, "cover.jpg"), "");
        File.WriteAllText(Path.Combine(album, "disc 2", "c.ogg"), "");
        string empty = Path.Combine(_scope.Music, "empty");
        Directory.CreateDirectory(empty);
        File.WriteAllText(Path.Combine(empty, "notes.txt"), "");

        // Arguments keep their order and names are sorted within a folder. A playable file has a
        // null problem, while an empty folder or a missing path yields one entry that carries its
        // reason.
        var items = ImportPaths.Expand([album, empty, Path.Combine(_scope.Music, "nowhere.mp3")]);

        Assert.Equal(
            [
                (Path.Combine(album, "a.FLAC"), null), (Path.Combine(album, "b.mp3"), null), (Path.Combine(album, "disc 2", "c.ogg"), null),
                (empty, ImportPaths.NothingPlayable), (Path.Combine(_scope.Music, "nowhere.mp3"), ImportPaths.NotThere),
            ],
            items.Select(i => (i.Path, i.Problem)));
    }

    /// <summary>
    /// One line per file with name, length and last write time, sorted so that two calls can be
    /// compared as strings. Contents are not read and subfolders are not entered.
    /// </summary>
    private static string Fingerprint(string folder) => string.Join("\n",
        Directory.GetFiles(folder).Order().Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}"));
}
