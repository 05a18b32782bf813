using Springbeat.Engine;

namespace Springbeat.Game.Data;

/// <summary>One entry of the song catalogue.</summary>
public sealed class Song
{
    /// <summary>The song's number, equal to its position in the catalogue; every stored key and analytics id uses it.</summary>
    public int id;

    /// <summary>Display name.</summary>
    public string s_Name = "";

    /// <summary>Base name of the map file, "Data/Song/" + name_bin + ".ac".</summary>
    public string name_bin = "";

    /// <summary>The sale type the catalogue gives; copied into the stored settings at the first start.</summary>
    public TypeSong typeSong;

    /// <summary>Beat times in seconds separated by '#'; read by the map editor.</summary>
    public string s_TimeBeat = "";

    /// <summary>The song's music; null when the catalogue's audio could not be had.</summary>
    public AudioClip? audio;

    /// <summary>A song the player imported from their own music: its map lives in the user data
    /// folder, not among the shipped assets.</summary>
    public bool IsImported { get; init; }
}
