namespace Springbeat.Game.Import.Analysis;

/// <summary>How many hops a made map asks for: easy every other beat, normal every beat, hard the
/// beats and the strong off-beats between them.</summary>
public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}
