using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Content;

/// <summary>
/// The songs' audio for the game: a recipe becomes a lazy clip that renders (or reads its cached
/// render) the first time it is played; a sound file (any format of <see cref="AudioFormats"/>)
/// becomes a clip our own decoders write as a WAV image when it is played, so the samples heard
/// are the samples the beat analysis read.
/// </summary>
public static class SongLibrary
{
    public const string RecipeExtension = ".song.json";

    /// <param name="assetFolder">The asset folder the catalogue's audio paths are relative to.</param>
    /// <param name="audioPath">The catalogue's audio path, e.g. "Songs/neon_skyline.song.json".</param>
    /// <param name="cacheFolder">Where rendered songs are kept (the user data folder's cache).</param>
    public static AudioClip LoadClip(string assetFolder, string audioPath, string cacheFolder)
    {
        if (string.IsNullOrWhiteSpace(audioPath)) throw new ArgumentException("The song has no audio path.", nameof(audioPath));
        string path = SafeName.InsideFolder(assetFolder, audioPath, "The song's audio");
        string name = ClipName(audioPath);
        if (audioPath.EndsWith(RecipeExtension, StringComparison.OrdinalIgnoreCase))
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"Song recipe not found: {path}", path);
            string text = File.ReadAllText(path);
            string source = Path.GetFileName(path);
            // Only the length is needed now; the whole recipe is read and checked when it is rendered.
            int samples = SongOutline.TotalSamples(text, source);
            return AudioClip.Lazy(name, samples / (float)SongRenderer.SampleRate, SongRenderer.Channels, SongRenderer.SampleRate,
                () => RenderCached(text, source, samples, cacheFolder));
        }
        if (AudioFormats.IsAudioPath(audioPath))
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"Sound file not found: {path}", path);
            // Only the header is read now, for the length; the sound is decoded when it plays.
            try
            {
                using var decoder = AudioFormats.Open(path);
                float seconds = decoder.LengthFrames is long frames ? frames / (float)decoder.SampleRate : 0f;
                return DecodedClip(name, path, seconds, decoder.Channels, decoder.SampleRate);
            }
            catch (AudioDecodeException e)
            {
                throw new InvalidDataException($"Sound file {path}: {e.Message}", e);
            }
        }
        throw new InvalidDataException($"Unknown kind of song audio: {audioPath} (a {RecipeExtension} recipe, or {string.Join(", ", AudioFormats.Extensions)})");
    }

    /// <summary>A clip of the sound file at <paramref name="path"/>, decoded by our own decoders
    /// into a 16-bit WAV image when a backend opens it (more than two channels are mixed to stereo,
    /// as for the analysis). Nothing is read now.</summary>
    public static AudioClip DecodedClip(string name, string path, float seconds, int channels, int sampleRate)
        => AudioClip.FromWavImage(name, seconds, Math.Min(channels, 2), sampleRate,
            (stream, cancellation) => Pcm16WavWriter.Write(path, stream, null, cancellation));

    /// <summary>Makes a generated clip's samples on a worker thread, so that the first play does not
    /// wait for the render or the cache read. A file clip has nothing to prepare. A recipe that
    /// turns out to be broken faults the task with an <see cref="AudioLoadException"/> naming the
    /// file and the fault.</summary>
    public static Task PrepareAsync(AudioClip clip)
        => clip.IsFile || clip.IsWavImage || clip.SamplesReady ? Task.CompletedTask : Task.Run(() => { clip.GetSamples(); });

    /// <summary>The rendered samples of a recipe, from the cache when a sound copy is there (the
    /// cache is keyed by the recipe's text, so a hit needs no reading of the recipe at all).</summary>
    internal static float[] RenderCached(string recipeText, string source, int totalSamples, string cacheFolder)
    {
        string cachePath = SongCache.PathFor(cacheFolder, recipeText);
        int expected = checked(totalSamples * SongRenderer.Channels);
        var cached = SongCache.TryRead(cachePath, expected);
        if (cached != null) return cached;
        SongRecipe recipe;
        try
        {
            recipe = SongRecipe.Parse(recipeText, source);
        }
        catch (InvalidDataException e)
        {
            // A clip whose sound cannot be made: the audio layer says so once and the song plays
            // silent, as with a sound file that cannot be decoded.
            throw new AudioLoadException(e.Message, e);
        }
        var samples = SongRenderer.Render(recipe);
        try
        {
            SongCache.Write(cachePath, samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The song still plays; it is only rendered again next time.
            Log.Warning($"Could not keep the rendered song {recipe.Name} in {cacheFolder}: {e.Message}");
        }
        return samples;
    }

    private static string ClipName(string audioPath)
    {
        string file = Path.GetFileName(audioPath);
        return file.EndsWith(RecipeExtension, StringComparison.OrdinalIgnoreCase)
            ? file[..^RecipeExtension.Length]
            : Path.GetFileNameWithoutExtension(file);
    }
}
