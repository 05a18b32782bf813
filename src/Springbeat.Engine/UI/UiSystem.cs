using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The interface of a world: its canvases, the pointer events (run right after input is taken,
/// before any game code of the frame) and the draw list for the renderer.
/// <para>
/// Draw order: canvases by <see cref="Canvas.sortOrder"/>, then each tree depth first (a parent
/// before its children, later siblings on top). Only active objects and enabled graphics count;
/// graphics under a scroll view's viewport are clipped to it. The top-most
/// <see cref="Graphic.raycastTarget"/> graphic under the pointer takes a press: down goes to the
/// nearest object up the parent chain with a down handler (every such handler on that object),
/// up goes to the same object, click to the nearest click handler if the release is still over
/// it and the press did not become a drag, drags to the nearest drag handler (a press becomes a
/// drag once it moves more than <see cref="DragThreshold"/> and something above it takes drags). A press that lands
/// on a graphic is kept from the game (<c>Input.GetMouseButtonDown(0)</c> and friends stay false
/// until it is released).
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>The whole canvas, in canvas units.</summary>
    public static readonly UiRect ScreenRect = new(0f, 0f, Screen.ReferenceWidth, Screen.ReferenceHeight);

    private readonly World _world;
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Canvas> _sorted = new(8);
    private readonly List<UiDrawItem> _hitItems = new(256);
    private readonly PointerEventData _event = new();
    private bool _sortDirty;
    private int _canvasCounter;
    private int _passCounter;

    // The press being tracked.
    private bool _pressActive;
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _eligibleForClick;
    private bool _dragging;
    private Vector2 _lastPosition;

    internal UiSystem(World world)
    {
        _world = world;
        Focus = new UiFocus(this);
    }

    /// <summary>The focus that keys and gamepads move between controls.</summary>
    public UiFocus Focus { get; }

    /// <summary>How far (canvas units) a press may move before it becomes a drag (where something takes drags) and stops clicking.</summary>
    public float DragThreshold { get; set; } = 20f;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Bumped when rectangles are added or removed, so cached parent look-ups are redone.</summary>
    internal int Structure { get; private set; }

    /// <summary>Non-zero during a walk of the trees: layouts already brought up to date in it are not checked again.</summary>
    internal int Pass { get; private set; }

    /// <summary>Whether a press that began on a widget is being held.</summary>
    public bool IsPressActive => _pressActive;

    internal void StructureChanged() => Structure++;

    internal void AddCanvas(Canvas c)
    {
        c.RegistrationIndex = _canvasCounter++;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _sortDirty = true;
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    // ------------------------------------------------------------------ draw list

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every visible graphic in draw order.
    /// Allocates nothing once the list has grown to its size.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Walk(into);
    }

    /// <summary>
    /// Like <see cref="CollectDrawList"/>, but keeps the graphics scrolled out of their viewport too
    /// (the keys' focus may move to a row out of view, which its list then scrolls in).
    /// </summary>
    internal void CollectWithScrolledOut(List<UiDrawItem> into)
    {
        into.Clear();
        _keepScrolledOut = true;
        try
        {
            Walk(into);
        }
        finally
        {
            _keepScrolledOut = false;
        }
    }

    private bool _keepScrolledOut;

    /// <summary>The top-most graphic that catches the pointer at <paramref name="screen"/>, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        _hitItems.Clear();
        Walk(_hitItems);
        return TopMost(screen);
    }

    /// <summary>Whether a pointer-catching graphic lies under <paramref name="screen"/>.</summary>
    public bool IsOverWidget(Vector2 screen) => Raycast(screen) != null;

    private void SortCanvases()
    {
        if (!_sortDirty) return;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = _sorted.Count;
            // Insertion sort, stable: by order, then by when the canvas was made.
            while (j > 0 && Later(_sorted[j - 1], c)) j--;
            _sorted.Insert(j, c);
        }
        _sortDirty = false;
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.sortOrder > b.sortOrder || (a.sortOrder == b.sortOrder && a.RegistrationIndex > b.RegistrationIndex);

    private void Walk(List<UiDrawItem> into)
    {
        SortCanvases();
        _passCounter++;
        if (_passCounter == 0) _passCounter = 1;
        Pass = _passCounter;
        try
        {
            for (int i = 0; i < _sorted.Count; i++)
            {
                var c = _sorted[i];
                if (!c.IsAlive || !c.isActiveAndEnabled || InsideAnotherCanvas(c)) continue;
                Visit(c.transform, into, false, default);
            }
        }
        finally
        {
            Pass = 0;
        }
    }

    private static bool InsideAnotherCanvas(Canvas c)
    {
        for (var p = c.transform.parent; p != null; p = p.parent)
        {
            var other = p.gameObject.GetComponent<Canvas>();
            if (other != null && other.enabled) return true;
        }
        return false;
    }

    private void Visit(Transform t, List<UiDrawItem> into, bool clipped, UiRect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.ComponentList;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform r && !r.Destroyed) { rt = r; break; }
        }
        if (rt != null)
        {
            rt.Ensure();
            if (rt.ClipOwners > 0)
            {
                var vr = rt.screenRect;
                clip = clipped ? clip.Intersect(vr) : vr;
                clipped = true;
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && !g.Destroyed && g.enabled) Add(into, g, rt, clipped, clip, _keepScrolledOut);
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], into, clipped, clip);
    }

    private static void Add(List<UiDrawItem> into, Graphic g, RectTransform rt, bool clipped, UiRect clip, bool keepScrolledOut)
    {
        // Rows scrolled out of their window are left out: neither drawn nor hit.
        if (clipped && !keepScrolledOut && !clip.Overlaps(rt.screenRect)) return;
        var r = rt.canvasRect;
        var s = rt.screenScale;
        var p = rt.screenPivot;
        var pv = rt.pivot;
        float w = r.width * MathF.Abs(s.X), h = r.height * MathF.Abs(s.Y);
        float x = p.X - (s.X >= 0f ? pv.X : 1f - pv.X) * w;
        float y = p.Y - (s.Y >= 0f ? pv.Y : 1f - pv.Y) * h;
        into.Add(new UiDrawItem
        {
            Kind = g is Text ? UiDrawKind.Text : UiDrawKind.Image,
            Graphic = g,
            Image = g as Image,
            Text = g as Text,
            RectTransform = rt,
            Rect = new UiRect(x, y, w, h),
            Pivot = p,
            Rotation = rt.screenRotation,
            Scale = MathF.Sqrt(MathF.Abs(s.X * s.Y)),
            FlipX = s.X < 0f,
            FlipY = s.Y < 0f,
            Color = g.drawColor,
            Clipped = clipped,
            Clip = clip,
            Order = into.Count,
        });
    }

    private Graphic? TopMost(Vector2 screen)
    {
        for (int i = _hitItems.Count - 1; i >= 0; i--)
        {
            var it = _hitItems[i];
            var g = it.Graphic;
            if (!g.raycastTarget) continue;
            if (it.Clipped && !it.Clip.Contains(screen)) continue;
            if (it.RectTransform.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    // ------------------------------------------------------------------ pointer

    internal void ProcessPointer()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;
        bool pressed = input.ButtonPressedRaw(0);
        bool released = input.ButtonReleasedRaw(0);
        // Both within the frame: a click (down, then up) unless the button is held again (up, then a new press).
        bool releasedFirst = input.ButtonReleasedThenPressedRaw(0);
        float wheel = input.WheelDelta;
        var e = _event;

        if (_pressActive && !input.ButtonHeldRaw(0) && !released) EndPress(pos, false); // lost the release
        bool needHits = pressed || wheel != 0f || (released && _pressActive && _eligibleForClick && _clickTarget != null);
        _hitItems.Clear();
        if (needHits) Walk(_hitItems);

        // A player back on the pointer does not need the keys' focus shown.
        if (pressed) Focus.Visible = false;
        if (releasedFirst)
        {
            if (_pressActive) EndPress(pos, true);
            input.ReleaseButton0();
        }
        if (pressed) BeginPress(pos);
        else if (_pressActive && !released) MovePress(pos);

        if (released && !releasedFirst && _pressActive) EndPress(pos, true);

        if (wheel != 0f)
        {
            var hit = TopMost(pos);
            var target = hit == null ? null : FindUp<IScrollHandler>(hit.gameObject);
            if (target != null)
            {
                e.position = pos;
                e.delta = Vector2.Zero;
                e.scrollDelta = wheel;
                e.pressedGraphic = hit;
                var comps = target.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IScrollHandler h && Takes(comps[i])) h.OnScroll(e);
                e.scrollDelta = 0f;
            }
        }
        _hitItems.Clear(); // drop references to this frame's graphics
    }

    private void BeginPress(Vector2 pos)
    {
        var hit = TopMost(pos);
        if (hit == null) return;
        _world.Input.CaptureButton0();
        var e = _event;
        e.position = pos;
        e.pressPosition = pos;
        e.delta = Vector2.Zero;
        e.dragging = false;
        e.useDragThreshold = true;
        e.pressedGraphic = hit;
        _pressActive = true;
        _eligibleForClick = true;
        _dragging = false;
        _lastPosition = pos;
        var from = hit.gameObject;
        _downTarget = FindUp<IPointerDownHandler>(from);
        _clickTarget = FindUp<IPointerClickHandler>(from);
        _dragTarget = FindUp<IDragHandler>(from);
        if (_dragTarget != null)
        {
            var comps = _dragTarget.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler h && Takes(comps[i])) h.OnInitializePotentialDrag(e);
        }
        if (_downTarget != null)
        {
            var comps = _downTarget.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler h && Takes(comps[i])) h.OnPointerDown(e);
        }
    }

    private void MovePress(Vector2 pos)
    {
        var e = _event;
        var delta = pos - _lastPosition;
        _lastPosition = pos;
        e.position = pos;
        e.delta = delta;
        if (_dragTarget == null || !Alive(_dragTarget)) return;
        if (!_dragging)
        {
            bool beyond = Vector2.DistanceSquared(pos, e.pressPosition) > DragThreshold * DragThreshold;
            if (e.useDragThreshold ? !beyond : delta == Vector2.Zero) return;
            // From here on the press belongs to the drag: it no longer clicks.
            _dragging = true;
            _eligibleForClick = false;
            e.dragging = true;
            var comps = _dragTarget.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler h && Takes(comps[i])) h.OnBeginDrag(e);
        }
        if (delta != Vector2.Zero && _dragTarget != null)
        {
            var comps = _dragTarget.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler h && Takes(comps[i])) h.OnDrag(e);
        }
    }

    private void EndPress(Vector2 pos, bool released)
    {
        var e = _event;
        if (released) MovePress(pos);
        e.position = pos;
        var down = _downTarget;
        var click = _clickTarget;
        var drag = _dragTarget;
        bool clickOk = released && _eligibleForClick && click != null;
        bool wasDragging = _dragging;
        _pressActive = false;
        _downTarget = _clickTarget = _dragTarget = null;
        _dragging = false;

        if (down != null && Alive(down))
        {
            var comps = down.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerUpHandler h && Takes(comps[i])) h.OnPointerUp(e);
        }
        if (clickOk && Alive(click!))
        {
            var hit = TopMost(pos);
            if (hit != null && FindUp<IPointerClickHandler>(hit.gameObject) == click)
            {
                var comps = click!.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IPointerClickHandler h && Takes(comps[i])) h.OnPointerClick(e);
            }
        }
        if (wasDragging && drag != null && Alive(drag))
        {
            var comps = drag.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler h && Takes(comps[i])) h.OnEndDrag(e);
        }
        e.dragging = false;
        e.pressedGraphic = null;
    }

    private static bool Alive(GameObject o) => o.IsAlive && o.activeInHierarchy;

    /// <summary>Handlers that are behaviours must be enabled; plain components always take events.</summary>
    private static bool Takes(Component c) => !c.Destroyed && (c is not Behaviour b || b.enabled);

    /// <summary>The nearest object from <paramref name="from"/> upwards with an enabled handler of type T.</summary>
    private static GameObject? FindUp<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Takes(comps[i])) return t.gameObject;
        }
        return null;
    }
}
