using System.Text.Json;
using System.Text.RegularExpressions;

namespace Springbeat.Game.Data;

/// <summary>
/// Values fixed when the game is built: the key and IV strings of the map files and the
/// advertising identifiers. They live in "build-settings.json" next to the program (copied there
/// from config/ by the build) and never in code: every shipped map is written with them.
/// </summary>
public sealed partial class BuildSettings
{
    public const string FileName = "build-settings.json";

    private static BuildSettings? _current;

    private BuildSettings(string mapKey, string mapIv, string adAppId, string adBannerUnit, string adInterstitialUnit, string adRewardedUnit)
    {
        MapKey = mapKey;
        MapIv = mapIv;
        AdAppId = adAppId;
        AdBannerUnit = adBannerUnit;
        AdInterstitialUnit = adInterstitialUnit;
        AdRewardedUnit = adRewardedUnit;
    }

    /// <summary>Key string of the map files: 12 upper-case letters and digits.</summary>
    public string MapKey { get; }

    /// <summary>IV string of the map files: 9 letters.</summary>
    public string MapIv { get; }

    /// <summary>Advertising application identifier.</summary>
    public string AdAppId { get; }

    public string AdBannerUnit { get; }
    public string AdInterstitialUnit { get; }
    public string AdRewardedUnit { get; }

    /// <summary>
    /// The settings next to the program, read on first use. They are fixed when the program is
    /// built and the same for every host in the process: a read-only cache, safe to share.
    /// </summary>
    public static BuildSettings Current => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads and checks a settings file; anything missing or malformed is a <see cref="BuildSettingsException"/>.</summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildSettingsException($"Build settings {path} cannot be read ({e.Message}); the build copies config/{FileName} next to the program.", e);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new BuildSettingsException($"Build settings {path} is not JSON: {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BuildSettingsException($"Build settings {path}: the file must hold one JSON object.");
            var root = doc.RootElement;
            string mapKey = Member(root, path, "mapKey", MapKeyForm(), "12 upper-case letters and digits");
            string mapIv = Member(root, path, "mapIv", MapIvForm(), "9 letters");
            string appId = Member(root, path, "adAppId", AppIdForm(), "\"sbads-pub-\", 16 digits, \"~\" and 10 digits");
            string publisher = appId.Substring(0, "sbads-pub-".Length + 16);
            string banner = Unit(root, path, "adBannerUnit", publisher);
            string interstitial = Unit(root, path, "adInterstitialUnit", publisher);
            string rewarded = Unit(root, path, "adRewardedUnit", publisher);
            return new BuildSettings(mapKey, mapIv, appId, banner, interstitial, rewarded);
        }
    }

    private static string Unit(JsonElement root, string path, string name, string publisher)
    {
        string value = Member(root, path, name, UnitForm(), "\"sbads-pub-\", 16 digits, \"/\" and 10 digits");
        if (!value.StartsWith(publisher + "/", StringComparison.Ordinal))
            throw new BuildSettingsException($"Build settings {path}: \"{name}\" must belong to the publisher of \"adAppId\" ({publisher}).");
        return value;
    }

    private static string Member(JsonElement root, string path, string name, Regex form, string formText)
    {
        if (!root.TryGetProperty(name, out var value))
            throw new BuildSettingsException($"Build settings {path}: \"{name}\" is missing.");
        if (value.ValueKind != JsonValueKind.String)
            throw new BuildSettingsException($"Build settings {path}: \"{name}\" must be a string.");
        string text = value.GetString()!;
        if (!form.IsMatch(text))
            throw new BuildSettingsException($"Build settings {path}: \"{name}\" must be {formText}.");
        return text;
    }

    [GeneratedRegex(@"\A[A-Z0-9]{12}\z")]
    private static partial Regex MapKeyForm();

    [GeneratedRegex(@"\A[A-Za-z]{9}\z")]
    private static partial Regex MapIvForm();

    [GeneratedRegex(@"\Asbads-pub-[0-9]{16}~[0-9]{10}\z")]
    private static partial Regex AppIdForm();

    [GeneratedRegex(@"\Asbads-pub-[0-9]{16}/[0-9]{10}\z")]
    private static partial Regex UnitForm();
}
