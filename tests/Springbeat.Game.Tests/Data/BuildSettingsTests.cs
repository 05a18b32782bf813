/*
 * Tests for loading the build settings: the map key and IV and the advertising ids. One test
 * checks the real file that the build places beside the program, by form only. The others write a
 * made-up file through `Write` into a private temporary folder and load it, either whole or with
 * one piece spoiled, and expect `BuildSettingsException` with a message that names the file and
 * the field.
 */
using System.Text.RegularExpressions;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "springbeat-settings-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The malformed cases edit this text by exact string replacement. If its spacing changes, a
    /// replacement may match nothing, the file stays valid and the case fails for lack of an
    /// exception.
    /// </summary>
    private const string Good = """
        { "mapKey": "ABCDEFGHIJK1", "mapIv": "abcdefghi",
          "adAppId": "sbads-pub-1111222233334444~5555666677",
          "adBannerUnit": "sbads-pub-1111222233334444/0000000001",
          "adInterstitialUnit": "sbads-pub-1111222233334444/0000000002",
          "adRewardedUnit": "sbads-pub-1111222233334444/0000000003" }
        """;

    [Fact]
    public void TheBuildCopiesTheSettingsNextToTheProgramAndTheyHaveTheirForms()
    {
        string path = Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName);
        Assert.True(File.Exists(path), "copied by the build: " + path);
        var s = BuildSettings.Load(path);
        Assert.Matches("^[A-Z0-9]{12}$", s.MapKey);
        Assert.Matches("^[A-Za-z]{9}$", s.MapIv);
        // A failed match yields an empty group, so the next assertion also checks the form of the
        // app id. The captured publisher then has to start each of the unit ids.
        string publisher = Regex.Match(s.AdAppId, "^(sbads-pub-[0-9]{16})~[0-9]{10}$").Groups[1].Value;
        Assert.NotEqual("", publisher);
        var units = new[] { s.AdBannerUnit, s.AdInterstitialUnit, s.AdRewardedUnit };
        Assert.All(units, u => Assert.Matches("^" + publisher + "/[0-9]{10}$", u));
        // An id pasted twice would have the right form, so the three are also compared with each
        // other.
        Assert.Equal(3, units.Distinct().Count());
    }

    [Fact]
    public void AGoodFileLoads()
    {
        var s = BuildSettings.Load(Write(Good));
        Assert.Equal("ABCDEFGHIJK1", s.MapKey);
        Assert.Equal("abcdefghi", s.MapIv);
        Assert.Equal("sbads-pub-1111222233334444/0000000003", s.AdRewardedUnit);
    }

    /// <summary>
    /// Each case spoils one thing: a key of 11 characters, a digit in the IV, a field left out, a
    /// number where a string belongs. In the publisher case the unit id is well formed by itself
    /// and fails only against the app id.
    /// </summary>
    [Theory]
    [InlineData("\"mapKey\": \"ABCDEFGHIJK1\"", "\"mapKey\": \"ABCDEFGHIJK\"", "\"mapKey\" must be 12 upper-case letters and digits")]
    [InlineData("\"mapKey\": \"ABCDEFGHIJK1\"", "\"mapKey\": \"abcdefghijk1\"", "\"mapKey\" must be")]
    [InlineData("\"mapIv\": \"abcdefghi\"", "\"mapIv\": \"abcdefgh1\"", "\"mapIv\" must be 9 letters")]
    [InlineData("\"mapIv\": \"abcdefghi\",", "", "\"mapIv\" is missing")]
    [InlineData("\"mapKey\": \"ABCDEFGHIJK1\"", "\"mapKey\": 12", "\"mapKey\" must be a string")]
    [InlineData("~5555666677", "/5555666677", "\"adAppId\" must be")]
    [InlineData("/0000000002", "/000000002", "\"adInterstitialUnit\" must be")]
    [InlineData("1111222233334444/0000000001", "9999222233334444/0000000001", "\"adBannerUnit\" must belong to the publisher")]
    [InlineData("{", "[", "is not JSON")]
    public void AMalformedFileIsAClearError(string from, string to, string message)
    {
        string path = Write(Good.Replace(from, to));
        var e = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("ABCDEFGHIJK1", e.Message); // the key is never repeated in a message
    }

    [Fact]
    public void AMissingFileSaysWhereItShouldBe()
    {
        // The "absent" folder is not created either, so both the folder and the file are missing.
        string path = Path.Combine(_dir, "absent", BuildSettings.FileName);
        var e = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path));
        Assert.Contains(path, e.Message);
        // The message must give the settings file's place in the source tree as well as the path
        // that was tried.
        Assert.Contains("config/build-settings.json", e.Message);
    }

    private string Write(string text)
    {
        string path = Path.Combine(_dir, BuildSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }
}
