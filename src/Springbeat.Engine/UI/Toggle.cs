namespace Springbeat.Engine;

/// <summary>
/// An on/off control. A click flips <see cref="isOn"/>; <see cref="graphic"/> (the checkmark) is
/// shown exactly when it is on. <see cref="onValueChanged"/> runs on every change except through
/// <see cref="SetIsOnWithoutNotify"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The checkmark: enabled while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowMark();
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !isActiveAndEnabled) return;
        isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowMark();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowMark()
    {
        if (_graphic != null && _graphic.IsAlive) _graphic.enabled = _isOn;
    }
}
