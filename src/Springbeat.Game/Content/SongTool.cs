using System.Text.Json;
using NWaves.Audio;
using NWaves.Signals;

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

    public static SongRenderReport RenderWav(SongRecipe recipe, string outPath)
    {
        var samples = SongRenderer.Render(recipe);
        int frames = samples.Length / 2;
        var left = new float[frames];
        var right = new float[frames];
        float peak = 0;
        const float top = 32767f / 32768f;
        for (int i = 0; i < frames; i++)
        {
            float l = samples[2 * i], r = samples[2 * i + 1];
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            left[i] = Math.Clamp(l, -1f, top);
            right[i] = Math.Clamp(r, -1f, top);
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (folder != null) Directory.CreateDirectory(folder);
        var wave = new WaveFile([new DiscreteSignal(SongRenderer.SampleRate, left), new DiscreteSignal(SongRenderer.SampleRate, right)], 16);
        using (var stream = File.Create(outPath)) wave.SaveTo(stream);
        double power = LoudnessMeter.MeanPower(left, right, SongRenderer.SampleRate);
        return new SongRenderReport(recipe.Name, outPath, frames / (double)SongRenderer.SampleRate,
            peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity,
            power > 0 ? 10 * Math.Log10(power) - 0.691 : double.NegativeInfinity);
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
        return Path.Combine(assetFolder, audio);
    }
}
