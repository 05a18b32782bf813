namespace Springbeat.Game.Play;

/// <summary>The kind of a spawned platform: ordinary, before a long gap (special jump), or the last.</summary>
public enum PlatformType
{
    Ordinary = 0,
    Special = 1,
    Last = 2,
}
