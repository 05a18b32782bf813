using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Editor;

/// <summary>The editor's panels, buttons, toggles and slider.</summary>
public sealed class CanvasGenerateManager : SceneSingleton<CanvasGenerateManager>
{
    public GameObject? StartPan;
    public GameObject? EditPlatformPan;
    public Toggle? TG_Move;
    public Toggle? TG_random;
    public Slider? speedmovePlatfrom;
    public Text? numSpeedMovePlat;

    /// <summary>Scene content: a message line (saves, errors) and the help overlay.</summary>
    public Text? txtMessage;
    public GameObject? HelpPan;

    public string LastMessage { get; private set; } = "";

    protected override void Start() => EditPlatformPan?.SetActive(false);

    public void ShowStartPanel() => StartPan?.SetActive(true);
    public void HideStartPanel() => StartPan?.SetActive(false);
    public void StartPanel_Click() => GameGenerateManager.Instance?.StartGame();
    public void ButtonRandom_Click() => MapGenerateManager.Instance?.RandomMainEnemy();
    public void ButtonClearStar_Click() => MapGenerateManager.Instance?.ClearListStar();
    public void ButtonSaveMap_Click() => MapGenerateManager.Instance?.SaveData();
    public void ButtonReLoadMap_Click() => MapGenerateManager.Instance?.ReLoadMap();
    public void ButtonCreateStar_Click() => MapGenerateManager.Instance?.GenerateAllStar();

    public void ShowEditPlatformPanel(bool isShow) => EditPlatformPan?.SetActive(isShow);

    public void ChangeSpeedMovePlatform(float value)
    {
        if (numSpeedMovePlat != null) numSpeedMovePlat.text = value.ToString("0.00", CultureInfo.InvariantCulture);
        var mgr = MapGenerateManager.Instance;
        if (mgr == null) return;
        mgr.moveSpeedPlatform = value;
        mgr.SetPlatformIsMovement(true, false);
    }

    public void ToggleMoveChangeValue(bool ismove)
    {
        bool r = TG_random != null && TG_random.isOn;
        if (ismove)
        {
            TG_random?.gameObject.SetActive(true);
            speedmovePlatfrom?.gameObject.SetActive(!r);
        }
        else TG_random?.gameObject.SetActive(false);
        MapGenerateManager.Instance?.SetPlatformIsMovement(ismove, r);
    }

    public void ToggleRandomChangeValue(bool isRandom)
    {
        bool m = TG_Move != null && TG_Move.isOn;
        if (m)
        {
            TG_random?.gameObject.SetActive(true);
            speedmovePlatfrom?.gameObject.SetActive(!isRandom);
        }
        else TG_random?.gameObject.SetActive(false);
        MapGenerateManager.Instance?.SetPlatformIsMovement(m, isRandom);
    }

    public void ShowMessage(string message, bool isError)
    {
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
