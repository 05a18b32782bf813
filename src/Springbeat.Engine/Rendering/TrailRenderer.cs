using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A ribbon behind a moving object. Each frame it records the object's position (when it moved at
/// least <see cref="minVertexDistance"/>); points older than <see cref="time"/> seconds of game
/// time drop off the tail. Points live in a fixed ring buffer, so recording allocates nothing;
/// when it is full the oldest point gives way. The renderer draws the points oldest first and the
/// object's current position as the head, the width and alpha tapering towards the tail.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public const int DefaultCapacity = 64;

    private Vector3[] _positions = new Vector3[DefaultCapacity];
    private double[] _times = new double[DefaultCapacity];
    private int _start;
    private int _count;

    /// <summary>Seconds a point stays on the trail.</summary>
    public float time { get; set; } = 0.5f;

    /// <summary>Width at the head, in world units; it narrows to nothing at the tail.</summary>
    public float width { get; set; } = 0.3f;

    /// <summary>Colour at the head; the alpha fades to zero at the tail.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>New points are recorded only this far (world units) from the last one.</summary>
    public float minVertexDistance { get; set; } = 0.05f;

    /// <summary>Whether new points are recorded; old ones still expire when off.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>How many points the ring holds; changing it clears the trail.</summary>
    public int capacity
    {
        get => _positions.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _positions.Length) return;
            _positions = new Vector3[n];
            _times = new double[n];
            Clear();
        }
    }

    public int positionCount => _count;

    /// <summary>The i-th recorded point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => _positions[Slot(index)];

    /// <summary>The game time at which the i-th point was recorded, 0 the oldest.</summary>
    public double GetTime(int index) => _times[Slot(index)];

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Adds a point as the newest, overwriting the oldest when the ring is full.</summary>
    public void AddPosition(Vector3 position, double atTime)
    {
        int cap = _positions.Length;
        int slot;
        if (_count < cap)
        {
            slot = (_start + _count) % cap;
            _count++;
        }
        else
        {
            slot = _start;
            _start = (_start + 1) % cap;
        }
        _positions[slot] = position;
        _times[slot] = atTime;
    }

    /// <summary>Drops points recorded more than <see cref="time"/> seconds before <paramref name="now"/>.</summary>
    public void RemoveExpired(double now)
    {
        double limit = now - time;
        while (_count > 0 && _times[_start] < limit)
        {
            _start = (_start + 1) % _positions.Length;
            _count--;
        }
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void Update()
    {
        double now = World.Current.Time.time;
        RemoveExpired(now);
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(p, GetPosition(_count - 1)) < minVertexDistance * minVertexDistance) return;
        AddPosition(p, now);
    }

    protected internal override void OnRegister(World world) => RenderRegistry.For(world).Add(this);

    protected internal override void OnUnregister(World world) => RenderRegistry.For(world).Remove(this);

    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the trail holds {_count} points");
        return (_start + index) % _positions.Length;
    }
}
