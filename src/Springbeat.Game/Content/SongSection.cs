namespace Springbeat.Game.Content;

/// <summary>One part of a song (intro, build, break, ...): its length and the patterns it plays.
/// A pattern name left empty means that part is silent in this section.</summary>
public sealed class SongSection
{
    public string Name { get; set; } = "";
    public int Bars { get; set; } = 4;
    public string? Drums { get; set; }
    public string? Progression { get; set; }
    public string? Bass { get; set; }
    /// <summary>Chord rhythm for the chord instrument.</summary>
    public string? Chords { get; set; }
    /// <summary>Holds the progression on the pad instrument, one chord a bar.</summary>
    public bool Pad { get; set; }
    public string? Lead { get; set; }
    /// <summary>Filter opening from the first bar to the last (multipliers of every cutoff), e.g. [0.3, 1].</summary>
    public double[]? Sweep { get; set; }
    /// <summary>A rising noise sweep over the section, leading into the next one.</summary>
    public bool Riser { get; set; }
}
