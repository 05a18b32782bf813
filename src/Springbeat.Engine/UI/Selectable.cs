namespace Springbeat.Engine;

/// <summary>
/// The common part of buttons, toggles and sliders: <see cref="interactable"/> and the pressed
/// look, a tint of <see cref="targetGraphic"/> (by default the graphic on the same object) while
/// a press that began on the control is held.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _held;

    /// <summary>The graphic that shows the pressed and disabled looks.</summary>
    public Graphic? targetGraphic;

    /// <summary>Whether keys and gamepad can bring the focus here (see <see cref="UiFocus"/>).</summary>
    public bool navigable = true;

    /// <summary>Takes the focus first when it comes to this control's panel (else the first drawn does).</summary>
    public bool preferredFocus;

    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A control that is not interactable ignores presses (it still catches them) and shows the disabled tint.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _held = false;
            ApplyTint();
        }
    }

    /// <summary>Whether a press that began on this control is being held.</summary>
    public bool isPressed => _held;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected internal override void OnRegister(World world)
    {
        RectTransform.Of(gameObject);
    }

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _held = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        _held = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.Tint = !_interactable ? disabledColor : _held ? pressedColor : Color.white;
    }
}
