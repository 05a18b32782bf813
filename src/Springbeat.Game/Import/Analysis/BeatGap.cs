namespace Springbeat.Game.Import.Analysis;

/// <summary>A stretch of the song, in seconds, where no beats are placed.</summary>
public readonly record struct BeatGap(double Start, double End, GapKind Kind)
{
    public double Length => End - Start;
}
