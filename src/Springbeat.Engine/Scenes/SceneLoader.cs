namespace Springbeat.Engine;

/// <summary>The current world's scenes, as game code reaches them.</summary>
public static class SceneLoader
{
    public static int ActiveSceneIndex => World.Current.Scenes.ActiveSceneIndex;
    public static void Load(int buildIndex) => World.Current.Scenes.Load(buildIndex);
    public static SceneLoadOperation LoadAsync(int buildIndex) => World.Current.Scenes.LoadAsync(buildIndex);
}
