namespace Springbeat.Game.Import.Analysis;

/// <summary>What the analysis makes of a song as a whole; <see cref="BeatAnalysis.VerdictText"/> says it to the player.</summary>
public enum BeatVerdict
{
    /// <summary>A clear, regular beat.</summary>
    SteadyBeat,

    /// <summary>Beats were found but the music marks them weakly or unevenly.</summary>
    HardToFollow,

    /// <summary>Sound, but no beat in it.</summary>
    NoBeat,

    /// <summary>Nothing but silence.</summary>
    Silent,

    /// <summary>Shorter than a song must be to make a map.</summary>
    TooShort,
}
