using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>
/// A short message over the screen ("No video right now", where a picture was saved) that fades
/// out by itself on real time, so it also shows over a paused run. Only the message's panel comes
/// and goes; this component stays on, so it can count.
/// </summary>
public sealed class Toast : Behaviour
{
    /// <summary>Seconds a message stays, its last quarter fading.</summary>
    public const float ShowSeconds = 2.4f;

    public GameObject? panel;
    public Text? text;
    public Image? background;

    private float _left;
    private Color _textColor = Color.white;
    private Color _backgroundColor = Color.white;
    private bool _coloursTaken;

    /// <summary>The message on screen; null when none shows.</summary>
    public string? Showing => panel != null && panel.activeSelf && text != null ? text.text : null;

    public void Show(string message)
    {
        // The scene sets the colours after this component is made: they are taken at the first message.
        if (!_coloursTaken)
        {
            _coloursTaken = true;
            if (text != null) _textColor = text.color;
            if (background != null) _backgroundColor = background.color;
        }
        if (text != null)
        {
            text.text = message;
            text.color = _textColor;
        }
        if (background != null) background.color = _backgroundColor;
        _left = ShowSeconds;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (_left <= 0f || panel == null) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            panel.SetActive(false);
            return;
        }
        float fade = MathF.Min(1f, _left / (ShowSeconds * 0.25f));
        if (text != null) text.color = _textColor.WithAlpha(_textColor.a * fade);
        if (background != null) background.color = _backgroundColor.WithAlpha(_backgroundColor.a * fade);
    }
}
