using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using Springbeat.Game.Data;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Content;

/// <summary>The command line's song commands: a song's beat string, and a song rendered to a WAV file.</summary>
public static class SongTool
{
    /// <summary>The beat string of catalogue song <paramref name="song"/>, as its recipe gives it.</summary>
    public static string Beats(string assetFolder, int song) => SongBeats.BeatString(SongRecipe.Load(RecipePath(assetFolder, song)));

    /// <summary>Renders catalogue song <paramref name="song"/> to a 16-bit PCM stereo WAV file.</summary>
    public static SongRenderReport RenderWav(string assetFolder, int song, string outPath)
    {
        var recipe = SongRecipe.Load(RecipePath(assetFolder, song));
        return RenderWav(recipe, outPath);
    }

    /// <summary>
    /// Renders <paramref name="recipe"/> to a 16-bit PCM stereo WAV file: written block by block
    /// (no second copy of the song) into a temporary file beside <paramref name="outPath"/> and
    /// renamed over it at the end, so a failed write (a full disk) leaves no half file and the old
    /// file, if any, as it was.
    /// </summary>
    public static SongRenderReport RenderWav(SongRecipe recipe, string outPath)
    {
        var samples = SongRenderer.Render(recipe);
        int frames = samples.Length / 2;
        string full = Path.GetFullPath(outPath);
        string? folder = Path.GetDirectoryName(full);
        if (folder != null) Directory.CreateDirectory(folder);
        string temp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        const int block = 8192;
        const float top = 32767f / 32768f;
        var clamped = new float[2 * block];
        var bytes = new byte[4 * block];
        var left = new ChannelPower(SongRenderer.SampleRate);
        var right = new ChannelPower(SongRenderer.SampleRate);
        float peak = 0;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[Pcm16WavWriter.HeaderBytes];
                Pcm16WavWriter.WriteHeader(header, SongRenderer.SampleRate, 2, frames);
                stream.Write(header);
                for (int from = 0; from < frames; from += block)
                {
                    int count = Math.Min(block, frames - from);
                    for (int i = 0; i < 2 * count; i++)
                    {
                        float x = samples[2 * from + i];
                        peak = Math.Max(peak, Math.Abs(x));
                        x = Math.Clamp(x, -1f, top);
                        clamped[i] = x;
                        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), (short)MathF.Round(x * 32768f));
                    }
                    left.AddFrames(clamped.AsSpan(0, 2 * count), 0);
                    right.AddFrames(clamped.AsSpan(0, 2 * count), 1);
                    stream.Write(bytes, 0, 4 * count);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        double power = LoudnessMeter.MeanPower(left, right);
        return new SongRenderReport(recipe.Name, outPath, frames / (double)SongRenderer.SampleRate,
            peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity,
            power > 0 ? 10 * Math.Log10(power) - 0.691 : double.NegativeInfinity);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Springbeat.Engine.Log.Warning($"The unfinished file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>The recipe path of a catalogue entry; a missing catalogue, song or recipe is a clear error.</summary>
    public static string RecipePath(string assetFolder, int song)
    {
        string catalogue = Path.Combine(assetFolder, CatalogueWriter.FileName);
        if (!File.Exists(catalogue)) throw new FileNotFoundException($"Song catalogue not found: {catalogue}", catalogue);
        string? audio = null;
        int count;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(catalogue));
            var songs = doc.RootElement.GetProperty("songs");
            count = songs.GetArrayLength();
            if (song >= 0 && song < count && songs[song].TryGetProperty("audio", out var a) && a.ValueKind == JsonValueKind.String)
                audio = a.GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"Song catalogue {catalogue} is not valid: {e.Message}", e);
        }
        if (song < 0 || song >= count)
            throw new ArgumentOutOfRangeException(nameof(song), song, count == 0 ? "The catalogue has no songs." : $"There is no song {song}: the catalogue has songs 0 to {count - 1}.");
        if (string.IsNullOrEmpty(audio) || !audio.EndsWith(SongLibrary.RecipeExtension, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"Song {song} has no song recipe as its audio.");
        return SafeName.InsideFolder(assetFolder, audio, $"Song {song}'s audio");
    }
}
