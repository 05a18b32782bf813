/*
 * Runs one flash per activation: OnEnable restarts the clock, Update advances it and deactivates
 * the object at the end, and Apply derives the whole pose from the elapsed time.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>A landing flash: pops in when activated, floats up, fades and switches itself off.</summary>
public sealed class FlashText : Behaviour
{
    public Text? text;
    public float duration = 0.7f;
    public Vector2 basePosition;
    private float _t;
    private Color _color;

    protected override void Awake()
    {
        // Kept because Apply overwrites the text's alpha; text must be assigned before this runs.
        if (text != null) _color = text.color;
    }

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t >= duration)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float u = _t / duration;
        // Scale grows from 0.6 to 1.2 by u = 0.15, then settles to 1 by u = 0.35.
        float pop = u < 0.15f ? 0.6f + 0.6f * (u / 0.15f) : 1.2f - 0.2f * MathF.Min((u - 0.15f) / 0.2f, 1f);
        transform.localScale = new Vector3(pop, pop, 1f);
        transform.localPosition = new Vector3(basePosition.X, basePosition.Y - 60f * u, 0f);
        if (text != null) text.color = _color.WithAlpha(u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f);
    }
}
