using System.Text.Json;
using System.Text.Json.Serialization;

namespace Springbeat.Game.Content;

/// <summary>
/// The recipe reader, made at build time (no reflection, so the trimmed program reads recipes as
/// the tests do): member names in any case, comments and trailing commas allowed, an unknown
/// member refused.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SongRecipe))]
internal sealed partial class SongRecipeJson : JsonSerializerContext
{
}
