namespace Springbeat.Fuzz;

/// <summary>How a reader met one fuzz case.</summary>
public enum Outcome
{
    /// <summary>The input was read (or the run it made went on as it should).</summary>
    Taken,

    /// <summary>The input was refused with the reader's own error, as bad input should be.</summary>
    Refused,
}
