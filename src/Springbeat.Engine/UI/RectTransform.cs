using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The place and size of a widget inside its parent's rectangle (the nearest ancestor with a
/// <see cref="RectTransform"/>, or the whole canvas).
/// <para>
/// Coordinates are canvas units with y DOWN, like pointer positions: anchor and pivot (0, 0) are
/// the TOP left of the parent / of this rectangle, (1, 1) the bottom right (see <see cref="UiAnchor"/>).
/// A positive <see cref="anchoredPosition"/>.y moves the widget down.
/// </para>
/// <para>
/// The anchors pick a box inside the parent (a point when min equals max); <see cref="sizeDelta"/>
/// is added to that box's size; the pivot sits at the anchor box's point of the same proportions,
/// moved by <see cref="anchoredPosition"/>. <see cref="anchoredPosition"/> is stored in the
/// object's <c>transform.localPosition</c> (x, y), so position tweens move widgets in canvas units.
/// The transform's local scale (x, y) and its rotation about z scale and turn the widget and its
/// children around the pivot, for drawing and hit testing but not for layout (positive z turns
/// anticlockwise on screen).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _changes;

    // Resolved layout, valid while the inputs below are unchanged.
    private bool _valid;
    private RectTransform? _cParent;
    private int _cParentStamp;
    private int _cChanges;
    private int _cTransformVersion;
    private int _cStructure;
    private int _cPass;
    private int _stamp;
    private UiRect _canvasRect;
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix3x2 _fromScreen = Matrix3x2.Identity;
    private bool _invertible = true;
    private float _screenRotation;
    private Vector2 _screenScale = Vector2.One;

    // Parent lookup, cached by transform version and the interface's structure version.
    private RectTransform? _parentRt;
    private int _parentLookupVersion = -1;
    private int _parentLookupStructure = -1;

    /// <summary>Set on the rectangle of a root canvas: it always covers the whole screen.</summary>
    internal bool IsCanvasRoot;

    /// <summary>Set by a scroll view on its viewport: graphics below are clipped to this rectangle.</summary>
    internal int ClipOwners;

    /// <summary>Gets the object's rectangle, adding one when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; _changes++; } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; _changes++; } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; _changes++; } }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; _changes++; } }
    }

    /// <summary>The pivot's offset from its anchor point, in canvas units (y down).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = transform.localPosition;
            if (p.X == value.X && p.Y == value.Y) return;
            transform.localPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Offset of the top left corner from the top left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta = _sizeDelta - delta;
            anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the bottom right corner from the bottom right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta = _sizeDelta + delta;
            anchoredPosition += delta * _pivot;
        }
    }

    /// <summary>Stretches to the parent's rectangle with the given margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>Sets anchors and pivot to one point (see <see cref="UiAnchor"/>), then the size and position.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorAndPivot;
        anchorMax = anchorAndPivot;
        pivot = anchorAndPivot;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        float stretch = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - stretch;
        else sd.Y = size - stretch;
        sizeDelta = sd;
    }

    /// <summary>The rectangle relative to the pivot (x, y = the top left corner's offset from the pivot).</summary>
    public UiRect rect
    {
        get
        {
            Ensure();
            return new UiRect(-_pivot.X * _canvasRect.width, -_pivot.Y * _canvasRect.height, _canvasRect.width, _canvasRect.height);
        }
    }

    /// <summary>The laid-out rectangle in canvas units, before scale and rotation.</summary>
    public UiRect canvasRect
    {
        get
        {
            Ensure();
            return _canvasRect;
        }
    }

    /// <summary>The bounding box on screen (canvas units) after scale and rotation.</summary>
    public UiRect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return UiRect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The four corners on screen, after scale and rotation: top left, top right, bottom right, bottom left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Ensure();
        var r = _canvasRect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), _toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), _toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), _toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), _toScreen);
    }

    /// <summary>The pivot's place on screen.</summary>
    public Vector2 screenPivot
    {
        get
        {
            Ensure();
            return Vector2.Transform(PivotPoint(_canvasRect), _toScreen);
        }
    }

    /// <summary>Total turn on screen in degrees, clockwise (the sum of the chain's turns).</summary>
    public float screenRotation
    {
        get { Ensure(); return _screenRotation; }
    }

    /// <summary>Total scale on screen (the product of the chain's local scales; negative = mirrored).</summary>
    public Vector2 screenScale
    {
        get { Ensure(); return _screenScale; }
    }

    /// <summary>Maps a screen point to this widget's layout space (where <see cref="canvasRect"/> lives).</summary>
    public Vector2 ScreenToLayout(Vector2 screen)
    {
        Ensure();
        return Vector2.Transform(screen, _fromScreen);
    }

    /// <summary>Whether a screen point falls on the widget, after its scale and rotation.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Ensure();
        if (!_invertible) return false;
        return _canvasRect.Contains(Vector2.Transform(screen, _fromScreen));
    }

    // ------------------------------------------------------------------ resolving

    protected internal override void OnRegister(World world)
    {
        if (gameObject.GetComponent<Canvas>() != null) IsCanvasRoot = true;
        world.Interface.StructureChanged();
    }

    protected internal override void OnUnregister(World world) => world.Interface.StructureChanged();

    private static Vector2 PivotPoint(UiRect r, Vector2 pivot) => new(r.x + pivot.X * r.width, r.y + pivot.Y * r.height);
    private Vector2 PivotPoint(UiRect r) => PivotPoint(r, _pivot);

    private RectTransform? ParentRt()
    {
        if (IsCanvasRoot) return null;
        var ui = gameObject.World.Interface;
        int v = transform.Version;
        if (v == _parentLookupVersion && ui.Structure == _parentLookupStructure) return _parentRt;
        _parentRt = null;
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<RectTransform>();
            if (r != null) { _parentRt = r; break; }
            if (p.gameObject.GetComponent<Canvas>() != null) break;
        }
        _parentLookupVersion = v;
        _parentLookupStructure = ui.Structure;
        return _parentRt;
    }

    private UiRect ParentRect()
    {
        var p = ParentRt();
        return p == null ? UiSystem.ScreenRect : p.canvasRect;
    }

    /// <summary>Brings the cached layout up to date (cheap when nothing changed).</summary>
    internal void Ensure()
    {
        var ui = gameObject.World.Interface;
        int pass = ui.Pass;
        if (_valid && pass != 0 && _cPass == pass) return;
        var parent = ParentRt();
        int parentStamp = 0;
        if (parent != null)
        {
            parent.Ensure();
            parentStamp = parent._stamp;
        }
        int tv = transform.Version;
        if (!_valid || parent != _cParent || parentStamp != _cParentStamp || _changes != _cChanges || tv != _cTransformVersion || _cStructure != ui.Structure)
        {
            Resolve(parent);
            _valid = true;
            _cParent = parent;
            _cParentStamp = parentStamp;
            _cChanges = _changes;
            _cTransformVersion = tv;
            _cStructure = ui.Structure;
            _stamp++;
        }
        _cPass = pass;
    }

    private void Resolve(RectTransform? parent)
    {
        var pr = parent == null ? UiSystem.ScreenRect : parent._canvasRect;
        var parentToScreen = parent == null ? Matrix3x2.Identity : parent._toScreen;
        float parentRot = parent == null ? 0f : parent._screenRotation;
        var parentScale = parent == null ? Vector2.One : parent._screenScale;

        if (IsCanvasRoot)
        {
            _canvasRect = UiSystem.ScreenRect;
        }
        else
        {
            float ax0 = pr.x + _anchorMin.X * pr.width, ax1 = pr.x + _anchorMax.X * pr.width;
            float ay0 = pr.y + _anchorMin.Y * pr.height, ay1 = pr.y + _anchorMax.Y * pr.height;
            float w = ax1 - ax0 + _sizeDelta.X;
            float h = ay1 - ay0 + _sizeDelta.Y;
            var lp = transform.localPosition;
            float px = ax0 + (ax1 - ax0) * _pivot.X + lp.X;
            float py = ay0 + (ay1 - ay0) * _pivot.Y + lp.Y;
            _canvasRect = new UiRect(px - _pivot.X * w, py - _pivot.Y * h, w, h);
        }

        var ls = transform.localScale;
        float cw = ClockwiseDegrees(transform.localRotation);
        var local = Matrix3x2.Identity;
        if (ls.X != 1f || ls.Y != 1f || cw != 0f)
        {
            var pv = PivotPoint(_canvasRect);
            local = Matrix3x2.CreateScale(ls.X, ls.Y, pv);
            if (cw != 0f) local *= Matrix3x2.CreateRotation(cw * (MathF.PI / 180f), pv);
        }
        _toScreen = local * parentToScreen;
        _invertible = Matrix3x2.Invert(_toScreen, out _fromScreen);
        _screenRotation = parentRot + cw;
        _screenScale = parentScale * new Vector2(ls.X, ls.Y);
    }

    /// <summary>The turn about z, as seen on a y-down screen (clockwise degrees).</summary>
    private static float ClockwiseDegrees(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        if (x.X == 0f && x.Y == 0f) return 0f;
        return -MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }
}
