/*
 * Writes the chosen song's name into the bound text at each enabling; Bind itself writes nothing,
 * so it must run before the enabling that should show the name.
 */
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.UI;

/// <summary>Shows the chosen song's name on the start panel.</summary>
public sealed class StartPanelCaption : Behaviour
{
    private Text? _text;
    private DataSong? _catalogue;

    public void Bind(Text text, DataSong? catalogue)
    {
        _text = text;
        _catalogue = catalogue;
    }

    protected override void OnEnable()
    {
        if (_text == null || _catalogue == null) return;
        int i = GameContext.Of(this).Prefs.MusicPlay;
        // A stored index outside the catalogue, such as -1, or 10 with 10 songs, blanks the
        // caption instead of throwing.
        _text.text = i >= 0 && i < _catalogue.songs.Length ? _catalogue.songs[i].s_Name : "";
    }
}
