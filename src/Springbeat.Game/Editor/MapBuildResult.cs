namespace Springbeat.Game.Editor;

/// <summary>What building one song's map made: where it went and what it holds.</summary>
public sealed record MapBuildResult(int SongIndex, string NameBin, string File, int Platforms, int Stars, int ColourChange, int Sliding, int Difficulty)
{
    /// <summary>One line for the command's output.</summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"song={SongIndex} name={NameBin} platforms={Platforms} stars={Stars} colour_change={ColourChange} sliding={Sliding} difficulty={Difficulty} file={File}");
}
