namespace Springbeat.Game.Data;

/// <summary>Which songs the song list shows.</summary>
public enum SongFilter
{
    All,
    Liked,
    NotPlayed,
}
