using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (this object's own
/// rectangle when unset), which clips what is drawn and hit below it. Dragging moves the content
/// with the pointer and lets it glide on after release (<see cref="inertia"/>); the wheel moves it
/// <see cref="wheelStep"/> units per notch. The content stays within its limits: its start edge
/// (top / left) no further in than the viewport's, its end edge no further in than the
/// viewport's; content smaller than the viewport stays at the start. With
/// <see cref="ScrollMovement.Elastic"/> a drag may pull past an end and the content springs back;
/// the wheel never passes an end. A press on a row inside still clicks it unless the pointer
/// moved more than the interface's drag threshold, which makes it a drag of the list instead.
/// Runs on unscaled time, so lists keep working while the game is paused.
/// </summary>
public sealed class ScrollContent : Behaviour, IDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private RectTransform? _marked;
    private bool _dragging;
    private Vector2 _dragStartPointer;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private Vector2 _lastNotified = new(float.NaN, float.NaN);

    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (about).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 120f;

    /// <summary>Canvas units at the viewport's top and bottom that a control brought into view keeps clear of (a bar drawn over the list).</summary>
    public float viewInsetTop, viewInsetBottom;

    /// <summary>Glide speed of the content, canvas units per second.</summary>
    public Vector2 velocity;

    /// <summary>Runs with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The clipping window; this object's own rectangle when unset.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (IsAlive) Mark();
        }
    }

    public RectTransform viewRect => _viewport != null && _viewport.IsAlive ? _viewport : RectTransform.Of(gameObject);

    public bool isDragging => _dragging;

    protected internal override void OnRegister(World world)
    {
        RectTransform.Of(gameObject);
        Mark();
    }

    protected internal override void OnUnregister(World world) => Unmark();

    private void Mark()
    {
        var target = viewRect;
        if (target == _marked) return;
        Unmark();
        target.ClipOwners++;
        _marked = target;
    }

    private void Unmark()
    {
        if (_marked != null) _marked.ClipOwners--;
        _marked = null;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    // ------------------------------------------------------------------ position

    /// <summary>
    /// Where the view stands: x from 0 (left end) to 1 (right end), y from 0 (top) to 1 (bottom).
    /// An axis whose content fits in the viewport reads 0. Setting it moves the content (clamped to 0..1).
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    private float GetNormalized(int axis)
    {
        if (_content == null) return 0f;
        var v = viewRect.canvasRect;
        var c = _content.canvasRect;
        float range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (range <= 0f) return 0f;
        return axis == 0 ? (v.x - c.x) / range : (v.y - c.y) / range;
    }

    private void SetNormalized(int axis, float n)
    {
        if (_content == null) return;
        n = float.IsNaN(n) ? 0f : MathUtil.Clamp01(n);
        var v = viewRect.canvasRect;
        var c = _content.canvasRect;
        float range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (range < 0f) range = 0f;
        var pos = _content.anchoredPosition;
        if (axis == 0) pos.X += v.x - n * range - c.x;
        else pos.Y += v.y - n * range - c.y;
        _content.anchoredPosition = pos;
        if (axis == 0) velocity.X = 0f;
        else velocity.Y = 0f;
    }

    /// <summary>
    /// Moves the content (as far as its limits allow) so that <paramref name="target"/>, a rectangle
    /// inside it, stands wholly within the viewport less its insets; nothing when it already does.
    /// </summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (_content == null || target == null) return;
        var v = viewRect.canvasRect;
        var r = target.canvasRect;
        var delta = Vector2.Zero;
        if (vertical) delta.Y = IntoView(r.y, r.yMax, v.y + viewInsetTop, v.yMax - viewInsetBottom);
        if (horizontal) delta.X = IntoView(r.x, r.xMax, v.x, v.xMax);
        if (delta == Vector2.Zero) return;
        delta += CalculateOffset(delta);
        velocity = Vector2.Zero;
        _content.anchoredPosition += delta;
    }

    /// <summary>How far to move [lo, hi] into [min, max]: its start shows first when it cannot fit.</summary>
    private static float IntoView(float lo, float hi, float min, float max)
    {
        if (lo < min || hi - lo > max - min) return min - lo;
        if (hi > max) return max - hi;
        return 0f;
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move again to be within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_content == null) return Vector2.Zero;
        var v = viewRect.canvasRect;
        var c = _content.canvasRect;
        var o = Vector2.Zero;
        if (horizontal) o.X = AxisOffset(c.x + delta.X, c.width, v.x, v.width);
        if (vertical) o.Y = AxisOffset(c.y + delta.Y, c.height, v.y, v.height);
        return o;
    }

    private static float AxisOffset(float cMin, float cSize, float vMin, float vSize)
    {
        if (cSize <= vSize) return vMin - cMin; // fits: stays at the start
        if (cMin > vMin) return vMin - cMin;
        float cMax = cMin + cSize, vMax = vMin + vSize;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    /// <summary>How far a drag past an end shows: less and less as it is pulled further.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private bool AxisOn(int axis) => axis == 0 ? horizontal : vertical;

    // ------------------------------------------------------------------ frame

    protected internal override void Update()
    {
        if (_content == null || !_content.IsAlive) return;
        float dt = (float)gameObject.World.Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        if (dt > TimeState.MaximumDeltaTime) dt = TimeState.MaximumDeltaTime;
        var pos = _content.anchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);

        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (!AxisOn(axis)) { SetAxis(ref velocity, axis, 0f); continue; }
                float p = Get(pos, axis), vel = Get(velocity, axis), off = Get(offset, axis);
                if (movementType == ScrollMovement.Elastic && off != 0f)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref vel, elasticity, dt);
                    if (MathF.Abs(target - p) < 0.5f) { p = target; vel = 0f; }
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else vel = 0f;
                SetAxis(ref pos, axis, p);
                SetAxis(ref velocity, axis, vel);
            }
            if (movementType == ScrollMovement.Clamped)
            {
                var fix = CalculateOffset(pos - _content.anchoredPosition);
                pos += fix;
                if (fix.X != 0f) velocity.X = 0f;
                if (fix.Y != 0f) velocity.Y = 0f;
            }
            _content.anchoredPosition = pos;
        }

        if (_dragging && inertia)
        {
            var seen = (pos - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, seen, MathUtil.Clamp01(dt * 10f));
        }
        _prevPosition = pos;
        Notify();
    }

    private void Notify()
    {
        var n = normalizedPosition;
        if (n == _lastNotified) return;
        _lastNotified = n;
        onValueChanged.Invoke(n);
    }

    private static float SmoothDamp(float current, float target, ref float vel, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            vel = 0f;
        }
        return output;
    }

    // ------------------------------------------------------------------ pointer

    void IDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    void IDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (_content == null || !isActiveAndEnabled) return;
        _dragging = true;
        velocity = Vector2.Zero;
        // From the press, not from where the threshold was crossed: the rows stay under the finger.
        _dragStartPointer = viewRect.ScreenToLayout(eventData.pressPosition);
        _contentStart = _content.anchoredPosition;
        _prevPosition = _contentStart;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content == null || !isActiveAndEnabled) return;
        var delta = viewRect.ScreenToLayout(eventData.position) - _dragStartPointer;
        var current = _content.anchoredPosition;
        var pos = current;
        if (horizontal) pos.X = _contentStart.X + delta.X;
        if (vertical) pos.Y = _contentStart.Y + delta.Y;
        var offset = CalculateOffset(pos - current);
        pos += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            var view = viewRect.canvasRect;
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.height);
        }
        _content.anchoredPosition = pos;
    }

    void IDragHandler.OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (_content == null || !isActiveAndEnabled) return;
        float step = eventData.scrollDelta * wheelStep;
        var current = _content.anchoredPosition;
        var pos = current;
        // Turning the wheel away from the player shows what lies above (or to the left).
        if (vertical) pos.Y += step;
        else if (horizontal) pos.X += step;
        pos += CalculateOffset(pos - current);
        velocity = Vector2.Zero;
        _content.anchoredPosition = pos;
    }
}
