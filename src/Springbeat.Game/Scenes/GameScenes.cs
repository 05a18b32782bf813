/*
 * Gives the scenes their build indices and registers each with its name and Build method, so that
 * the scene manager can open it.
 */
using Springbeat.Engine;

namespace Springbeat.Game.Scenes;

/// <summary>The game's scenes by build index (0 loading, 1 song list, 2 play, 3 thank-you, 4 timing calibration, 5 settings) and the editor.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int SongList = 1;
    /// <summary>
    /// Taken from PlayScene, whereas LoadingScene and CalibrationScene take their index from here;
    /// change each number where it is defined.
    /// </summary>
    public const int Play = PlayScene.BuildIndex;
    public const int Thankyou = 3;
    public const int Calibration = 4;
    public const int Settings = 5;
    public const int Editor = 10;

    /// <summary>
    /// A new scene needs both an index above and a line here.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Loading, LoadingScene.Name, LoadingScene.Build);
        scenes.Register(SongList, SongListScene.Name, SongListScene.Build);
        scenes.Register(Play, PlayScene.Name, PlayScene.Build);
        scenes.Register(Thankyou, ThankyouScene.Name, ThankyouScene.Build);
        scenes.Register(Calibration, CalibrationScene.Name, CalibrationScene.Build);
        scenes.Register(Settings, SettingsScene.Name, SettingsScene.Build);
        scenes.Register(Editor, EditorScene.Name, EditorScene.Build);
    }
}
