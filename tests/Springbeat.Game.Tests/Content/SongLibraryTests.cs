/*
 * Follows a song clip from SongLibrary.LoadClip, which reads just enough to describe it, to
 * GetSamples or PrepareAsync, which render the recipe or take the samples from a .pcm file in the
 * cache folder. xUnit creates a new instance for each test, so the constructor writes a recipe
 * into a temporary asset folder and Dispose deletes that folder afterwards. Several tests call
 * LoadClip twice on the same folder: the first call fills the cache, and the second shows what
 * happens on a hit, a miss or a damaged file. The remaining tests cover sound files and the errors
 * for bad input.
 */
using Springbeat.Engine;
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

/// <summary>Song clips for the game and the cache of rendered songs behind them.</summary>
public sealed class SongLibraryTests : IDisposable
{
    private readonly string _assets = ContentTestData.TempFolder();
    private readonly string _cache;
    private const string AudioPath = "Songs/test_tune.song.json";

    public SongLibraryTests()
    {
        // The path is chosen but the folder is not created, so tests can tell from its existence
        // whether the library has written anything. It lies inside the asset folder, so the one
        // recursive delete in Dispose removes it too.
        _cache = Path.Combine(_assets, "cache");
        Directory.CreateDirectory(Path.Combine(_assets, "Songs"));
        File.WriteAllText(Path.Combine(_assets, AudioPath), ContentTestData.ShortRecipe);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// Assert.Single fails on no file as well as on several, so this also checks that the cache
    /// holds exactly one song at that moment.
    /// </summary>
    private string CacheFile() => Assert.Single(Directory.GetFiles(_cache, "*.pcm"));

    [Fact]
    public void A_recipe_clip_is_lazy_and_renders_once_into_the_cache()
    {
        var clip = SongLibrary.LoadClip(_assets, AudioPath, _cache);
        Assert.Equal("test_tune", clip.Name);
        Assert.Equal(11f, clip.Length, 3);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        // The name, length and format above are known before rendering. Loading must leave no
        // samples and no cache folder behind; GetSamples below is what causes both.
        Assert.False(clip.SamplesReady);
        Assert.False(Directory.Exists(_cache));

        var samples = clip.GetSamples()!;
        Assert.Equal(SongRenderer.Render(ContentTestData.Short()), samples);
        // The samples alone take 4 bytes each: 11 s × 44100 × 2 channels = 970200 floats, or
        // 3880800 bytes. The file must be larger because it also holds the data used to check it.
        Assert.True(new FileInfo(CacheFile()).Length > samples.Length * 4L);
    }

    [Fact]
    public async Task A_clip_can_be_prepared_ahead_of_its_first_play()
    {
        var clip = SongLibrary.LoadClip(_assets, AudioPath, _cache);
        await SongLibrary.PrepareAsync(clip);
        Assert.True(clip.SamplesReady);
        Assert.Single(Directory.GetFiles(_cache, "*.pcm"));
    }

    [Fact]
    public void A_sound_cache_file_is_used_as_it_is()
    {
        // This first call is there to create the cache file, whose name is then reused for the
        // marked samples. The marked array has the length of a real render, since the cache is
        // read with an expected length.
        SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples();
        // Put other, well-formed samples under the same key: a hit must hand them back unrendered.
        var marked = new float[SongRenderer.Render(ContentTestData.Short()).Length];
        marked[12345] = 0.5f;
        SongCache.Write(CacheFile(), marked);

        var samples = SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples()!;
        // The mark at 12345 beside a plain zero at 12344 can't come from rendering the recipe, so
        // the samples were read from the file.
        Assert.Equal(0.5f, samples[12345]);
        Assert.Equal(0f, samples[12344]);
    }

    [Fact]
    public void A_changed_recipe_misses_the_cache()
    {
        var before = SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples()!;
        string old = CacheFile();
        // Another seed keeps the song's length but changes its sound, so a cache keyed by path or
        // length alone would wrongly hit. The inequality below also proves that the text
        // replacement found its target.
        File.WriteAllText(Path.Combine(_assets, AudioPath), ContentTestData.ShortRecipe.Replace("\"Seed\": 77", "\"Seed\": 78"));

        var after = SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples()!;
        Assert.NotEqual(before, after);
        Assert.Equal(2, Directory.GetFiles(_cache, "*.pcm").Length);
        // The entry of the earlier recipe stays on disk: a miss adds a file and does not clear old
        // ones.
        Assert.Contains(old, Directory.GetFiles(_cache, "*.pcm"));
    }

    /// <summary>
    /// These names select the cases of the switch in the test below. A name without a case would
    /// leave the file intact, no song would be rendered again, and the check of the log would fail.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncate", "extend", "flip-sample", "flip-magic", "flip-hash", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_is_rendered_again(string damage)
    {
        var good = SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples()!;
        string file = CacheFile();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // Four bytes are one float, so the truncated and extended files still hold whole
            // samples and differ from a good one just in their count.
            case "truncate": bytes = bytes[..^4]; break;
            case "extend": bytes = [.. bytes, 0, 0, 0, 0]; break;
            // Flipping one bit in the middle keeps the file's length, so it takes a check of the
            // content to notice it.
            case "flip-sample": bytes[bytes.Length / 2] ^= 0x40; break;
            case "flip-magic": bytes[0] ^= 0x01; break;
            case "flip-hash": bytes[30] ^= 0x01; break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(file, bytes);
        var lines = new List<string>();
        var sink = new ListSink(lines);
        // The sink is registered with the static Log, so it may also receive lines from other
        // tests running at the same time. The finally block removes it even when an assertion
        // throws, and the check afterwards looks for one matching line instead of an exact list.
        Log.AddSink(sink);
        try
        {
            var again = SongLibrary.LoadClip(_assets, AudioPath, _cache).GetSamples()!;
            Assert.Equal(good, again);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(lines, l => l.Contains("rendering the song again"));
        // The bad file was replaced by a good one.
        Assert.NotNull(SongCache.TryRead(file, good.Length));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_song()
    {
        // A plain file at the folder's path makes creating the folder fail whatever the user's
        // rights are, which removing write permission would not ensure.
        string notAFolder = Path.Combine(_assets, "blocked");
        File.WriteAllText(notAFolder, "a file where the cache folder should be");
        var samples = SongLibrary.LoadClip(_assets, AudioPath, notAFolder).GetSamples()!;
        Assert.Equal(SongRenderer.Render(ContentTestData.Short()), samples);
    }

    /// <summary>A sound file of the catalogue is decoded by our own decoders when it plays: the
    /// clip's image holds exactly the decoder's samples, at 16 bits.</summary>
    [Theory]
    [InlineData("clicks.mp3", "Music/mine.mp3")]
    [InlineData("clicks.ogg", "Music/mine.OGG")]
    [InlineData("clicks.flac", "Music/mine.flac")]
    [InlineData("tone-float32.wav", "Music/mine.wav")]
    public void A_sound_file_becomes_a_clip_our_decoders_write(string fixture, string audio)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Music"));
        // The copy is named after the row's second value, and the row ending in .OGG shows that
        // the case of the extension doesn't matter.
        File.Copy(Tests.Import.Decoding.DecodingFixtures.Path(fixture), Path.Combine(_assets, audio));
        var clip = SongLibrary.LoadClip(_assets, audio, _cache);
        Assert.True(clip.IsWavImage);
        Assert.False(clip.IsFile);
        Assert.Equal("mine", clip.Name);
        Assert.Null(clip.GetSamples());

        var decoded = Tests.Import.Decoding.DecodingFixtures.ReadAll(fixture, out var decoder);
        // The integer division turns the sample count into frames, and dividing by the rate as a
        // float gives seconds, compared to two decimals.
        Assert.Equal(decoded.Length / decoder.Channels / (float)decoder.SampleRate, clip.Length, 2);
        using var image = new MemoryStream();
        clip.ImageWriter!(image, CancellationToken.None);
        // The image starts with a 44-byte WAV header, and what follows is 16-bit PCM, two bytes
        // for each decoded sample.
        var pcm = image.ToArray().AsSpan(44);
        Assert.Equal(decoded.Length * 2, pcm.Length);
        // The odd stride keeps the loop short and still visits both channels of a stereo file in
        // turn. The tolerance of 0.51 allows for rounding to a whole number: 0.5 scales to
        // 16383.5, and both 16383 and 16384 are accepted.
        for (int i = 0; i < decoded.Length; i += 97)
            Assert.Equal(Math.Clamp(decoded[i], -1f, 1f) * 32767f, System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]), 0.51f);
    }

    [Fact]
    public void A_sound_file_that_is_not_audio_is_refused_at_load()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Music"));
        File.WriteAllBytes(Path.Combine(_assets, "Music/mine.mp3"), [1, 2, 3]);
        var e = Assert.Throws<InvalidDataException>(() => SongLibrary.LoadClip(_assets, "Music/mine.mp3", _cache));
        Assert.Contains("not an audio file", e.Message);
    }

    [Theory]
    [InlineData("Songs/missing.song.json", typeof(FileNotFoundException))]
    [InlineData("Music/missing.wav", typeof(FileNotFoundException))]
    [InlineData("Songs/test_tune.txt", typeof(InvalidDataException))]
    [InlineData("", typeof(ArgumentException))]
    public void Bad_audio_paths_are_refused_at_load(string audio, Type error)
    {
        var e = Assert.ThrowsAny<Exception>(() => SongLibrary.LoadClip(_assets, audio, _cache));
        // ThrowsAny accepts subclasses, but IsType demands the exact type given by the row. The
        // .txt row names a file that was not written either and still expects
        // InvalidDataException, so the extension must be judged before the file is looked for.
        Assert.IsType(error, e);
    }

    [Fact]
    public void A_broken_recipe_is_refused_at_load_and_names_the_file()
    {
        File.WriteAllText(Path.Combine(_assets, AudioPath), "{ \"Tempo\": ");
        var e = Assert.Throws<InvalidDataException>(() => SongLibrary.LoadClip(_assets, AudioPath, _cache));
        Assert.Contains("test_tune.song.json", e.Message);
    }

    [Fact]
    public async Task A_recipe_broken_past_its_length_loads_and_fails_when_rendered_naming_the_file()
    {
        // The name of a drum pattern has no part in the song's length, so loading succeeds with
        // the full 11 s and the fault surfaces when the song is laid out for rendering.
        File.WriteAllText(Path.Combine(_assets, AudioPath), ContentTestData.ShortRecipe.Replace("\"Drums\": \"beat\"", "\"Drums\": \"nope\""));
        var clip = SongLibrary.LoadClip(_assets, AudioPath, _cache);
        Assert.Equal(11f, clip.Length, 3);
        // As a sound file that cannot be decoded: the audio layer reports it once and plays silent.
        var e = await Assert.ThrowsAsync<AudioLoadException>(() => SongLibrary.PrepareAsync(clip));
        Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.Contains("test_tune.song.json", e.Message);
        Assert.Contains("nope", e.Message);
        Assert.False(clip.SamplesReady);
        // The failure comes before anything is written, so a broken recipe leaves no cache entry.
        Assert.False(Directory.Exists(_cache));
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Log lines can arrive from several threads, and List is not safe for concurrent adds.
            lock (lines) lines.Add(message);
        }
    }
}
