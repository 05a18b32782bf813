using Springbeat.Desktop.Gallery;
using Springbeat.Engine;

namespace Springbeat.Desktop.Scenes;

/// <summary>
/// Every scene the program can open, registered with a world's scene manager. The game's own
/// scenes (loading, song list, play, thank-you) register here next to the widget gallery; while
/// there are none, the gallery is the first scene.
/// </summary>
public static class DesktopScenes
{
    public const int GalleryIndex = 1000;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(GalleryIndex, GalleryScene.Name, GalleryScene.Build);
        Springbeat.Game.Scenes.GameScenes.Register(scenes);
    }

    /// <summary>The lowest build index below the gallery's that is registered, else the gallery.</summary>
    public static int FirstSceneIndex(SceneManager scenes)
    {
        for (int i = 0; i < GalleryIndex; i++)
            if (scenes.IsRegistered(i)) return i;
        return GalleryIndex;
    }
}
