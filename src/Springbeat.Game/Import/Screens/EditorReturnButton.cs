using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Import.Screens;

/// <summary>The way back to the song list from the editor opened on one of the player's songs
/// (save first: the button leaves as it is).</summary>
public static class EditorReturnButton
{
    public static void Build()
    {
        var canvas = Canvas("EditorReturnCanvas", 6);
        Button(canvas.transform, "BtnSongs", "◂ SONGS", BottomRight, V(-250, -110), V(230, 86), new Color(1f, 1f, 1f, 0.14f), Back, 34);
    }

    private static void Back()
    {
        GameContext.Current.Editor.ReturnToSongList = false;
        SceneLoader.LoadAsync(GameScenes.SongList);
    }
}
