/*
 * Turns a difficulty into its lowercase word and back, so that an import's result line can print
 * it and typed text can select it.
 */
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Import;

/// <summary>The difficulties as the player and the command line name them.</summary>
public static class DifficultyNames
{
    public static string Of(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "easy",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    /// <summary>
    /// Null or unknown text returns false but still sets Normal; " HARD " gives Hard and true.
    /// </summary>
    public static bool TryParse(string? text, out Difficulty difficulty)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": difficulty = Difficulty.Easy; return true;
            case "normal": difficulty = Difficulty.Normal; return true;
            case "hard": difficulty = Difficulty.Hard; return true;
            default: difficulty = Difficulty.Normal; return false;
        }
    }
}
