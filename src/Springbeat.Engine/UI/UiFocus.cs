using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The interface's focus for keys and gamepads: one control at a time, moved in a direction to the
/// nearest control that way, or to the next and previous in drawing order, and pressed with
/// <see cref="Submit"/>. Only controls a press could reach now take the focus: active, enabled,
/// interactable and <see cref="Selectable.navigable"/> ones, drawn above the last graphic that
/// catches presses over the whole screen (an open panel's backdrop, which stands between the
/// player and everything under it); a panel's first focus goes to a control marked
/// <see cref="Selectable.preferredFocus"/>, else to its first drawn. The focus shows (<see cref="Visible"/>) once keys or a pad
/// moved it and hides at the next pointer press, so a player who uses the mouse never sees it.
/// Controls of a scroll view count where they stand, in view or scrolled out of it, and one that
/// takes the focus is scrolled into view.
/// </summary>
public sealed class UiFocus
{
    // A candidate counts as lying "that way" when it is this far along the direction at least.
    private const float MinimumStep = 1f;
    // How much a sideways miss costs against distance along the direction.
    private const float SidewaysWeight = 2.5f;

    private readonly UiSystem _ui;
    private readonly List<UiDrawItem> _items = new(512);
    private readonly List<Selectable> _candidates = new(64);
    private readonly List<UiRect> _rects = new(64);
    private Selectable? _current;

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused control, or null (none yet, or the one focused has gone).</summary>
    public Selectable? Current => _current != null && _current.IsAlive && _current.gameObject.activeInHierarchy ? _current : null;

    /// <summary>Whether the focus is shown: keys or a pad moved it since the last pointer press.</summary>
    public bool Visible { get; set; }

    /// <summary>Focuses <paramref name="control"/> (null: none), bringing it into view.</summary>
    public void Focus(Selectable? control)
    {
        _current = control;
        if (control != null) ScrollIntoView(control);
    }

    /// <summary>
    /// Keeps the focus on a control that can take it: when the focused one cannot (its panel closed,
    /// another opened over it) the first that can takes it. Returns the focused control.
    /// </summary>
    public Selectable? Refresh()
    {
        Collect();
        var current = Current;
        if (current != null && _candidates.Contains(current)) return current;
        int first = First();
        _current = first >= 0 ? _candidates[first] : null;
        return _current;
    }

    /// <summary>
    /// Moves the focus to the nearest control in <paramref name="direction"/> (screen axes, y down).
    /// With nothing focused the first control takes it. Shows the focus. False when nothing moved.
    /// </summary>
    public bool Move(Vector2 direction)
    {
        Visible = true;
        if (direction == Vector2.Zero) return false;
        direction = Vector2.Normalize(direction);
        Collect();
        var from = Current;
        int at = from != null ? _candidates.IndexOf(from) : -1;
        if (at < 0) return FocusFirst();
        int best = Nearest(at, direction);
        if (best < 0) return false;
        Focus(_candidates[best]);
        return true;
    }

    /// <summary>Moves to the next control in drawing order (the previous one when <paramref name="backwards"/>), round the ends.</summary>
    public bool MoveNext(bool backwards = false)
    {
        Visible = true;
        Collect();
        if (_candidates.Count == 0) return false;
        var from = Current;
        int at = from != null ? _candidates.IndexOf(from) : -1;
        if (at < 0) return FocusFirst();
        int n = _candidates.Count;
        Focus(_candidates[(at + (backwards ? n - 1 : 1)) % n]);
        return true;
    }

    /// <summary>
    /// Presses the focused control as a click would: a button runs its click, a toggle flips.
    /// Returns the control pressed, or null (nothing focused, or it cannot be pressed).
    /// </summary>
    public Selectable? Submit()
    {
        Visible = true;
        var current = Refresh();
        if (current == null || !current.interactable) return null;
        switch (current)
        {
            case Button b:
                b.onClick.Invoke();
                return b;
            case Toggle t:
                t.isOn = !t.isOn;
                return t;
            default:
                return null;
        }
    }

    /// <summary>The controls that can take the focus now, in drawing order (for the game's own checks).</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get
        {
            Collect();
            return _candidates;
        }
    }

    private bool FocusFirst()
    {
        int first = First();
        if (first < 0) return false;
        Focus(_candidates[first]);
        return true;
    }

    /// <summary>The control that takes the focus first: one marked preferred, else the first drawn; −1 for none.</summary>
    private int First()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].preferredFocus) return i;
        return _candidates.Count > 0 ? 0 : -1;
    }

    private int Nearest(int at, Vector2 direction)
    {
        var c = _rects[at].center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == at) continue;
            var d = _rects[i].center - c;
            float along = Vector2.Dot(d, direction);
            if (along < MinimumStep) continue;
            float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + SidewaysWeight * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static void ScrollIntoView(Selectable control)
    {
        var scroll = ScrollOf(control, out var inContent);
        if (scroll != null && inContent) scroll.ScrollIntoView(control.rectTransform);
    }

    /// <summary>The scroll view <paramref name="control"/> sits in, and whether it sits in its content (not on a bar beside it).</summary>
    private static ScrollContent? ScrollOf(Selectable control, out bool inContent)
    {
        inContent = false;
        for (var t = control.transform.parent; t != null; t = t.parent)
        {
            var scroll = t.gameObject.GetComponent<ScrollContent>();
            if (scroll == null) continue;
            var content = scroll.content;
            inContent = content != null && (control.transform == content.transform || control.transform.IsChildOf(content.transform));
            return scroll;
        }
        return null;
    }

    private void Collect()
    {
        _ui.CollectWithScrolledOut(_items);
        _candidates.Clear();
        _rects.Clear();
        int cut = 0;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!CoversScreen(_items[i])) continue;
            cut = i;
            break;
        }
        for (int i = cut; i < _items.Count; i++)
        {
            var item = _items[i];
            var g = item.Graphic;
            if (!g.raycastTarget) continue;
            var s = g.gameObject.GetComponent<Selectable>();
            if (s == null || s.targetGraphic != g || !s.navigable || !s.interactable || !s.isActiveAndEnabled) continue;
            if (_candidates.Contains(s)) continue;
            _candidates.Add(s);
            _rects.Add(item.Rect);
        }
        _items.Clear(); // drop references to this frame's graphics
    }

    private static bool CoversScreen(in UiDrawItem item)
    {
        if (!item.Graphic.raycastTarget) return false;
        var r = item.Clipped ? item.Rect.Intersect(item.Clip) : item.Rect;
        var s = UiSystem.ScreenRect;
        return r.xMin <= s.xMin + 0.5f && r.yMin <= s.yMin + 0.5f && r.xMax >= s.xMax - 0.5f && r.yMax >= s.yMax - 0.5f;
    }
}
