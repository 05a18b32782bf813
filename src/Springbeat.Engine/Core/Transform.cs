using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with ordered children.
/// Axes: x right, y up, z forward (the direction of travel). World values are computed from the
/// parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    private readonly World _world;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        _world = owner.World;
    }

    public GameObject gameObject { get; }
    public string name => gameObject.name;

    /// <summary>Bumped whenever this transform or one above it changes (for caches such as the renderer's).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped whenever this transform's world position or world scale may change: its own position
    /// or scale, its parent, or anything above it. Its own rotation alone leaves it be (a centred
    /// sphere spinning in place keeps its world shape).
    /// </summary>
    internal int PlaceVersion { get; private set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting one later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.Capacity = Math.Max(_children.Capacity, count);

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // A value set to what the transform already holds changes nothing: the transform (and what
    // caches its world shape: colliders, the draw) stays clean. Animations re-pose every frame,
    // most of them to a pose that has stopped changing.
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (value.Equals(_localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = MathUtil.SafeNormalize(value);
            if (q.Equals(_localRotation)) return;
            _localRotation = q;
            MarkDirty(ownRotationOnly: true);
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (value.Equals(_localScale)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent == null) localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>The scale in world space, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(MathUtil.Up, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) position += delta;
        else localPosition += Vector3.Transform(delta, _localRotation);
    }

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>, y up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), MathUtil.Up);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        _world.Physics.HierarchyChanged();

        if (worldPositionStays)
        {
            _dirty = true;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            MarkDirty();
            rotation = wr;
            position = wp;
        }
        else MarkDirty();

        gameObject.World.RefreshActivation(gameObject);
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.World.RootIndex(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        if (index < 0) index = 0;
        if (index > list.Count) index = list.Count;
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].gameObject.name == childName) return _children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        _world.Physics.HierarchyChanged();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty(bool ownRotationOnly = false)
    {
        _world.TransformStamp++;
        Version++;
        if (!ownRotationOnly) PlaceVersion++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        PlaceVersion++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        // Scale, then rotation, then translation, composed directly: the rotation's rows scaled
        // and the place put in the last row (what the three matrices multiplied out give).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }

    public override string ToString() => gameObject.name;
}
