using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging
/// along the track, left (minimum) to right. The track is the handle's parent rectangle when there
/// is a handle, else the fill's parent, else the slider's own rectangle. <see cref="fillRect"/>
/// stretches from the left to the value and <see cref="handleRect"/> stands at it (their anchors
/// are set). <see cref="onValueChanged"/> runs whenever the value changes, except through
/// <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private float _grabOffset;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0f : MathUtil.Clamp01((_value - _minValue) / (_maxValue - _minValue));
        set => this.value = MathUtil.Lerp(_minValue, _maxValue, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = v < lo ? lo : v > hi ? hi : v;
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null && fillRect.IsAlive)
        {
            fillRect.anchorMin = new Vector2(0f, 0f);
            fillRect.anchorMax = new Vector2(n, 1f);
        }
        if (handleRect != null && handleRect.IsAlive)
        {
            handleRect.anchorMin = new Vector2(n, 0f);
            handleRect.anchorMax = new Vector2(n, 1f);
        }
    }

    private RectTransform Track()
    {
        var from = handleRect ?? fillRect;
        if (from != null && from.IsAlive)
        {
            for (var p = from.transform.parent; p != null; p = p.parent)
            {
                var r = p.gameObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
        }
        return rectTransform;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!interactable || !isActiveAndEnabled) return;
        _grabOffset = 0f;
        // Grabbing the handle off its centre keeps it under the pointer instead of jumping.
        if (handleRect != null && handleRect.IsAlive && handleRect.ContainsScreenPoint(eventData.position))
        {
            var local = handleRect.ScreenToLayout(eventData.position);
            _grabOffset = local.X - handleRect.canvasRect.center.X;
        }
        SetFromPointer(eventData.position);
    }

    void IDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!interactable || !isActiveAndEnabled) return;
        SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track();
        var r = track.canvasRect;
        if (r.width <= 0f) return;
        float x = track.ScreenToLayout(screen).X - _grabOffset;
        normalizedValue = MathUtil.Clamp01((x - r.x) / r.width);
    }
}
