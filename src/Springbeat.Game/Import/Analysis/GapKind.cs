namespace Springbeat.Game.Import.Analysis;

/// <summary>Why a stretch of the song has no beats.</summary>
public enum GapKind
{
    /// <summary>Digital silence or close to it.</summary>
    Silent,

    /// <summary>Far quieter than the rest of the song, with nothing that marks a beat.</summary>
    Quiet,

    /// <summary>Sound goes on, but nothing in it marks a beat (a held chord, noise).</summary>
    NoPulse,
}
