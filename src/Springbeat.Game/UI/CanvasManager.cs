using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>A plain start / end panel controller for a simple play scene; its operations are bound to buttons.</summary>
public sealed class CanvasManager : SceneSingleton<CanvasManager>
{
    public GameObject? StartPan;
    public GameObject? EndPan;
    public GameObject? LoadPan;

    public void ShowStartPanel()
    {
        StartPan?.SetActive(true);
        EndPan?.SetActive(false);
        LoadPan?.SetActive(false);
    }

    public void HideStartPanel() => StartPan?.SetActive(false);

    public void StartPanel_Click()
    {
        // Optional: this plain panel also serves scenes without a run. Without a prepared run there is
        // nothing to start; the panel stays for another try.
        var gm = GameManager.InstanceOrNull;
        if (gm == null || gm.LoadError != null || gm.IsRunning) return;
        gm.StartGame();
        HideStartPanel();
    }

    public void ShowEndPanel()
    {
        StartPan?.SetActive(false);
        EndPan?.SetActive(true);
        LoadPan?.SetActive(false);
    }

    public void HideEndPanel() => EndPan?.SetActive(false);

    public void EndPanel_Click() => SceneLoader.Load(SceneLoader.ActiveSceneIndex);
}
