namespace Springbeat.Game.Play;

/// <summary>The grade of an accepted landing, as the interface flashes it.</summary>
public enum TypeEffect
{
    GOOD = 0,
    PERFECT = 1,
}
