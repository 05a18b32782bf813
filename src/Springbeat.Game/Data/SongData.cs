namespace Springbeat.Game.Data;

/// <summary>One song of a <see cref="PlayInfo"/> record. Nothing reads or writes it yet.</summary>
public sealed class SongData
{
    public string ID;
    public string NameText;
    public string NameFile;
    public SongType TypeSong;
    public List<string> Group;
    public int BestScore;
    public int Star;
    public bool IsLike;

    /// <summary>A new song: no score, no star, not liked, in the group "All".</summary>
    public SongData(string iD, string nameText, string nameFile, SongType typeSong)
        : this(iD, nameText, nameFile, 0, 0, false, new List<string> { "All" }, typeSong)
    {
    }

    /// <summary>A new song in the given groups.</summary>
    public SongData(string iD, string nameText, string nameFile, List<string> group, SongType typeSong)
        : this(iD, nameText, nameFile, 0, 0, false, group, typeSong)
    {
    }

    /// <summary>A song with progress, in the group "All".</summary>
    public SongData(string iD, string nameText, string nameFile, int bestScore, int star, bool isLike, SongType typeSong)
        : this(iD, nameText, nameFile, bestScore, star, isLike, new List<string> { "All" }, typeSong)
    {
    }

    public SongData(string iD, string nameText, string nameFile, int bestScore, int star, bool isLike, List<string> group, SongType typeSong)
    {
        ID = iD;
        NameText = nameText;
        NameFile = nameFile;
        BestScore = bestScore;
        Star = star;
        IsLike = isLike;
        Group = group;
        TypeSong = typeSong;
    }
}
