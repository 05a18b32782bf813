namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>A test song and the beats it was made on (seconds, ascending), with its main tempo.</summary>
internal sealed record GeneratedSong(string Name, float[] Samples, List<double> Beats, double Bpm)
{
    public override string ToString() => Name;
}
