using Springbeat.Engine;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.UI;

/// <summary>The exit button's action: the thank-you screen, which ends the game.</summary>
public sealed class QuitGameUI : Behaviour
{
    public void QuitGame() => SceneLoader.Load(GameScenes.Thankyou);
}
