using System.Text.Json;
using Springbeat.Engine;

namespace Springbeat.Game.Content;

/// <summary>A recipe's tempo, read without checking the rest of it (the song list's facts need no more).</summary>
public static class SongRecipeTempo
{
    /// <summary>The "Tempo" of the recipe at <paramref name="path"/>; null when it is not a recipe file or has none to read.</summary>
    public static double? Read(string path)
    {
        if (!path.EndsWith(SongLibrary.RecipeExtension, StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
                if (string.Equals(p.Name, "Tempo", StringComparison.OrdinalIgnoreCase) && p.Value.TryGetDouble(out double t)) return t;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"The tempo of {path} cannot be read ({e.Message}); the song list reckons it from the beats");
            return null;
        }
    }
}
