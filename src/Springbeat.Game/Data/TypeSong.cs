namespace Springbeat.Game.Data;

/// <summary>How a song is sold. Only Default (free) and Ad (unlocked by a rewarded video) act differently.</summary>
public enum TypeSong
{
    Default = 0,
    Ad = 1,
    Currency_Soft = 2,
    Local = 3,
}
