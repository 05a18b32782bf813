namespace Springbeat.Game.Data;

/// <summary>How demanding a song's run is, as the song list names it.</summary>
public enum SongLevel
{
    Easy,
    Normal,
    Hard,
}
