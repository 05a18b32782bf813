using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.UI;

/// <summary>
/// The loading screen: straight into a run on the very first start (the player learns by
/// playing), to the song list on every later one. No minimum display time.
/// </summary>
public sealed class Loadding : Behaviour
{
    /// <summary>The scene this start goes to (set at start).</summary>
    public int Target { get; private set; } = -1;

    protected override void Start()
    {
        Target = GameContext.Of(this).Prefs.firstApp() ? GameScenes.Play : GameScenes.SongList;
        StartRoutine(LoadTarget(Target));
    }

    private static IEnumerator LoadTarget(int index)
    {
        var op = SceneLoader.LoadAsync(index);
        while (!op.IsDone) yield return null;
    }
}
