/*
 * Passes the map editor's clicks, toggle changes and slider moves on to MapGenerateManager and
 * GameGenerateManager, and shows or hides the panels. A scene reference left null only drops its
 * own display step; the call to the manager still goes out. The two toggle handlers each join
 * their new value with the other toggle's current state, so SetPlatformIsMovement gets both flags.
 */
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Editor;

/// <summary>The editor's panels, buttons, toggles and slider.</summary>
public sealed class CanvasGenerateManager : SceneSingleton<CanvasGenerateManager>
{
    public GameObject? StartPan;
    public GameObject? EditPlatformPan;
    public Toggle? toggleMove;
    public Toggle? toggleRandom;
    public Slider? sliderSpeedMovePlatform;
    public Text? numSpeedMovePlat;

    /// <summary>Scene content: a message line (saves, errors) and the help overlay.</summary>
    public Text? txtMessage;
    public GameObject? HelpPan;

    public string LastMessage { get; private set; } = "";

    protected override void Start() => EditPlatformPan?.SetActive(false);

    public void ShowStartPanel() => StartPan?.SetActive(true);
    public void HideStartPanel() => StartPan?.SetActive(false);
    public void StartPanel_Click() => GameGenerateManager.Instance.StartGame();
    public void ButtonRandom_Click() => MapGenerateManager.Instance.RandomMainEnemy();
    public void ButtonClearStar_Click() => MapGenerateManager.Instance.ClearListStar();
    public void ButtonSaveMap_Click() => MapGenerateManager.Instance.SaveData();
    public void ButtonReloadMap_Click() => MapGenerateManager.Instance.ReloadMap();
    public void ButtonCreateStar_Click() => MapGenerateManager.Instance.GenerateAllStar();

    public void ShowEditPlatformPanel(bool isShow) => EditPlatformPan?.SetActive(isShow);

    public void ChangeSpeedMovePlatform(float value)
    {
        // The invariant culture keeps the decimal point in every locale: 1.5 shows as "1.50".
        if (numSpeedMovePlat != null) numSpeedMovePlat.text = value.ToString("0.00", CultureInfo.InvariantCulture);
        var mgr = MapGenerateManager.Instance;
        // Set before the call, so SetPlatformIsMovement runs with the new speed already in place.
        mgr.moveSpeedPlatform = value;
        mgr.SetPlatformIsMovement(true, false);
    }

    public void ToggleMoveChangeValue(bool isMove)
    {
        // A missing random toggle counts as off. Turning movement on then shows the speed slider;
        // with random on, the slider is hidden instead.
        bool r = toggleRandom != null && toggleRandom.isOn;
        if (isMove)
        {
            toggleRandom?.gameObject.SetActive(true);
            sliderSpeedMovePlatform?.gameObject.SetActive(!r);
        }
        else toggleRandom?.gameObject.SetActive(false);
        MapGenerateManager.Instance.SetPlatformIsMovement(isMove, r);
    }

    public void ToggleRandomChangeValue(bool isRandom)
    {
        // The mirror of ToggleMoveChangeValue: here the move flag is read from its toggle and the
        // random flag is the new value.
        bool m = toggleMove != null && toggleMove.isOn;
        if (m)
        {
            toggleRandom?.gameObject.SetActive(true);
            sliderSpeedMovePlatform?.gameObject.SetActive(!isRandom);
        }
        else toggleRandom?.gameObject.SetActive(false);
        MapGenerateManager.Instance.SetPlatformIsMovement(m, isRandom);
    }

    public void ShowMessage(string message, bool isError)
    {
        // Kept before the null test, so LastMessage holds the text even in a scene without a
        // message line.
        LastMessage = message;
        if (txtMessage != null)
        {
            txtMessage.text = message;
            txtMessage.color = isError ? new Color(1f, 0.45f, 0.4f, 1f) : new Color(0.7f, 1f, 0.75f, 1f);
        }
        Log.Info(message);
    }

    public void ToggleHelp() => HelpPan?.SetActive(!(HelpPan?.activeSelf ?? false));
}
