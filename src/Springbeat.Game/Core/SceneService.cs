using Springbeat.Engine;

namespace Springbeat.Game.Core;

/// <summary>
/// A scene-wide controller that, once registered, survives scene loads. A copy that arrives with a
/// later load finds the first one alive and destroys its own object.
/// </summary>
public abstract class SceneService<T> : SceneSingleton<T> where T : SceneService<T>
{
    protected override void OnRegistered() => DontDestroyOnLoad(gameObject);
}
