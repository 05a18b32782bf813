namespace Springbeat.Game.Data;

/// <summary>Sale type of the player-info record model.</summary>
public enum SongType
{
    Free = 0,
    Ads = 1,
    Ruby = 2,
    Local = 3,
}
