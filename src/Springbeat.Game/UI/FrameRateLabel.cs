using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Settings;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// The frame rate in a corner, when the player's setting asks for it: frames per second over the
/// last half second of real time. Its texts are made once, so a run's frames make none.
/// </summary>
public sealed class FrameRateLabel : Behaviour
{
    public const double Window = 0.5;
    public const int Highest = 240;

    private readonly string[] _texts = new string[Highest + 1];
    private PlayerSettings? _settings;
    private Text? _text;
    private int _frames;
    private double _since = double.NaN;

    /// <summary>The frame rate last shown (0 before the first half second).</summary>
    public int Shown { get; private set; }

    public static FrameRateLabel Create()
    {
        var canvas = Canvas("FrameRateCanvas", 999);
        var label = canvas.AddComponent<FrameRateLabel>();
        var text = Label(canvas.transform, "FrameRate", "", TopRight, V(-24, 8), V(240, 56), 34, Gold, TextAlignment.MiddleRight, bold: true, outline: true);
        text.raycastTarget = false;
        label._text = text;
        return label;
    }

    protected override void Awake()
    {
        for (int i = 0; i <= Highest; i++)
            _texts[i] = i.ToString(CultureInfo.InvariantCulture) + (i == Highest ? "+ FPS" : " FPS");
        var game = GameContext.Of(this);
        if (game.HasSettings) _settings = game.PlayerSettings;
    }

    protected override void Update()
    {
        bool on = _settings != null && _settings.ShowFrameRate;
        if (_text == null) return;
        if (_text.enabled != on) _text.enabled = on;
        if (!on) return;
        double now = gameObject.World.Time.realtimeSinceStartup;
        if (double.IsNaN(_since))
        {
            _since = now;
            return;
        }
        _frames++; // frames since the window began: its spans, not its ends
        double span = now - _since;
        if (span < Window) return;
        Shown = (int)Math.Round(_frames / span);
        _text.text = _texts[Math.Clamp(Shown, 0, Highest)];
        _frames = 0;
        _since = now;
    }
}
