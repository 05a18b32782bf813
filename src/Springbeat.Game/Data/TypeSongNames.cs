namespace Springbeat.Game.Data;

public static class TypeSongNames
{
    /// <summary>The enumerator's name, as the analytics events carry it ("unlock"), without boxing the value.</summary>
    public static string EventName(this TypeSong type) => type switch
    {
        TypeSong.Default => nameof(TypeSong.Default),
        TypeSong.Ad => nameof(TypeSong.Ad),
        TypeSong.Currency_Soft => nameof(TypeSong.Currency_Soft),
        TypeSong.Local => nameof(TypeSong.Local),
        _ => type.ToString(),
    };
}
