namespace Springbeat.Game.Data;

/// <summary>A player-info record: the player and their songs. Kept for a later save format; nothing reads or writes it yet.</summary>
public sealed class PlayInfo
{
    public int ID;
    public string Name = "";
    public List<SongData> ListSong = new();
}
