using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Springbeat.Engine;

/// <summary>
/// Moves rigid bodies and reports new trigger contacts (phase 3 of a frame); answers raycasts.
/// <para>
/// Colliders live in flat arrays (slots): the transform, the version its world shape was built
/// at, the body it belongs to, and a bounding sphere in separate float arrays. Every query first
/// compares the versions, so no shape is ever stale whoever moved it and when. Slots are kept in
/// order of the bounding sphere's z (the track runs along z), so a query only looks at the run of
/// slots its z range can reach, and rejects those a block of lanes at a time with vector
/// instructions before the exact shape tests.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly int Lanes = Vector<float>.Count;
    private const int StaleVersion = int.MinValue;
    private const long NotSynced = long.MinValue;
    private long _syncedStamp = NotSynced;
    private readonly World _world;
    private const int InitialSlots = 64; // a multiple of every lane count

    internal PhysicsWorld(World world) => _world = world;

    private Collider?[] _colliders = new Collider?[InitialSlots];
    private Transform?[] _transforms = new Transform?[InitialSlots];
    private int[] _versions = new int[InitialSlots];
    private Rigidbody?[] _bodyOf = new Rigidbody?[InitialSlots];
    // Bounding spheres, widened by a round-off margin. Free and emptied slots hold NaN radii,
    // which fail every comparison.
    private float[] _cx = new float[InitialSlots];
    private float[] _cy = new float[InitialSlots];
    private float[] _cz = new float[InitialSlots];
    private float[] _cr = NaNs(InitialSlots);
    private int _count;        // slots in use, emptied ones included until the next compaction
    private int _live;         // colliders registered
    private bool _hasEmptied;  // a removal left a hole
    private bool _orderDirty;  // a z or a radius changed: sort again and find the largest radius
    private float _maxRadius;
    private int _nextId = 1;
    // Moves on whenever which body a collider belongs to may have changed (a re-parenting, a body
    // added or removed); a collider's cached body holds while it stands.
    private int _hierarchyStamp;

    private readonly List<Rigidbody> _bodies = new(8);
    private readonly List<Collider> _bodyColliders = new(16);
    private readonly List<Contact> _newContacts = new(16);
    // The comparer named so that it is made with the world, not at the run's first contact.
    private HashSet<long> _touching = new(64, EqualityComparer<long>.Default);
    private HashSet<long> _touchingNow = new(64, EqualityComparer<long>.Default);

    private readonly struct Contact
    {
        public readonly Collider A;
        public readonly Collider B;
        public Contact(Collider a, Collider b) { A = a; B = b; }
    }

    public int ColliderCount => _live;
    public int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ registration

    internal void Add(Collider c)
    {
        if (c.Owner != null) return;
        if (_count == _colliders.Length) Grow();
        int i = _count++;
        _live++;
        c.Owner = this;
        c.Index = i;
        c.Id = _nextId++;
        c.BodyStamp = _hierarchyStamp - 1;
        _colliders[i] = c;
        _transforms[i] = c.transform;
        _versions[i] = StaleVersion;
        _syncedStamp = NotSynced;
        _cz[i] = i > 0 ? _cz[i - 1] : 0f; // keeps the order until its first refresh places it
        _cr[i] = float.NaN;
        _orderDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Owner != this) return;
        int i = c.Index;
        // The slot is emptied now and squeezed out at the next sync, which keeps the z order and
        // costs one pass however many colliders a scene unload removes.
        _colliders[i] = null;
        _transforms[i] = null;
        _bodyOf[i] = null;
        _cr[i] = float.NaN;
        _live--;
        _hasEmptied = true;
        c.Owner = null;
        c.Index = -1;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Owner != this) return;
        _versions[c.Index] = StaleVersion;
        _syncedStamp = NotSynced;
    }

    internal void AddBody(Rigidbody body)
    {
        _bodies.Add(body);
        MarkAllDirty(); // which colliders belong to a body may have changed
    }

    internal void RemoveBody(Rigidbody body)
    {
        _bodies.Remove(body);
        MarkAllDirty();
    }

    /// <summary>A transform changed parent: colliders find their bodies again at their next refresh.</summary>
    internal void HierarchyChanged() => _hierarchyStamp++;

    private void MarkAllDirty()
    {
        _hierarchyStamp++;
        for (int i = 0; i < _count; i++) _versions[i] = StaleVersion;
        _syncedStamp = NotSynced;
    }

    private void Grow()
    {
        int n = _colliders.Length * 2;
        Array.Resize(ref _colliders, n);
        Array.Resize(ref _transforms, n);
        Array.Resize(ref _versions, n);
        Array.Resize(ref _bodyOf, n);
        Array.Resize(ref _cx, n);
        Array.Resize(ref _cy, n);
        Array.Resize(ref _cz, n);
        int old = _cr.Length;
        Array.Resize(ref _cr, n);
        for (int i = old; i < n; i++) _cr[i] = float.NaN;
    }

    private static float[] NaNs(int n)
    {
        var a = new float[n];
        Array.Fill(a, float.NaN);
        return a;
    }

    // ------------------------------------------------------------------ world shapes

    /// <summary>
    /// Brings every slot up to date: squeezes out removed colliders, rebuilds the world shape of
    /// those whose transform changed since their last build, and restores the z order.
    /// </summary>
    private void SyncShapes()
    {
        // Nothing anywhere moved, turned or was re-parented since the last sync: every shape stands.
        int stamp = _world.TransformStamp;
        if (stamp == _syncedStamp && !_hasEmptied && !_orderDirty) return;
        if (_hasEmptied) Compact();
        var transforms = _transforms;
        var colliders = _colliders;
        var versions = _versions;
        int n = _count;
        for (int i = 0; i < n; i++)
            if (VersionFor(colliders[i]!, transforms[i]!) != versions[i]) Refresh(i);
        if (_orderDirty) SortAndMeasure();
        _syncedStamp = stamp;
    }

    private void Refresh(int i)
    {
        var c = _colliders[i]!;
        var t = _transforms[i]!;
        var m = t.localToWorldMatrix;
        c.UpdateWorldShape(m, t);
        _versions[i] = VersionFor(c, t);
        // Moving does not change which body a collider is under; only the hierarchy does.
        if (c.BodyStamp != _hierarchyStamp)
        {
            c.Body = Collider.FindBody(t);
            c.BodyStamp = _hierarchyStamp;
        }
        _bodyOf[i] = c.Body;
        var wc = c.WorldCenter;
        bool usable = !c.Degenerate && float.IsFinite(wc.X) && float.IsFinite(wc.Y) && float.IsFinite(wc.Z);
        _cx[i] = usable ? wc.X : 0f;
        _cy[i] = usable ? wc.Y : 0f;
        _cz[i] = usable ? wc.Z : 0f;
        // Widened a little so that float round-off in the grouped tests never rejects a true hit.
        _cr[i] = usable ? c.BoundRadius + Slack(wc.Length()) : float.NaN;
        _orderDirty = true;
    }

    // The version a slot's world shape was built at: a centred sphere skips its object's own spin.
    private static int VersionFor(Collider c, Transform t) => c.IgnoresOwnRotation ? t.PlaceVersion : t.Version;

    private void Compact()
    {
        int to = 0;
        for (int from = 0; from < _count; from++)
        {
            var c = _colliders[from];
            if (c == null) continue;
            if (to != from)
            {
                _colliders[to] = c;
                _transforms[to] = _transforms[from];
                _versions[to] = _versions[from];
                _bodyOf[to] = _bodyOf[from];
                _cx[to] = _cx[from];
                _cy[to] = _cy[from];
                _cz[to] = _cz[from];
                _cr[to] = _cr[from];
                c.Index = to;
            }
            to++;
        }
        for (int i = to; i < _count; i++)
        {
            _colliders[i] = null;
            _transforms[i] = null;
            _bodyOf[i] = null;
            _cr[i] = float.NaN;
        }
        _count = to;
        _hasEmptied = false;
        _orderDirty = true;
    }

    /// <summary>Insertion sort by z (one pass when little moved) and the largest radius.</summary>
    private void SortAndMeasure()
    {
        var cz = _cz;
        for (int i = 1; i < _count; i++)
        {
            if (cz[i] >= cz[i - 1]) continue;
            int j = i;
            while (j > 0 && cz[j] < cz[j - 1])
            {
                Swap(j, j - 1);
                j--;
            }
        }
        float max = 0f;
        var cr = _cr;
        for (int i = 0; i < _count; i++)
            if (cr[i] > max) max = cr[i]; // NaN compares false
        _maxRadius = max;
        _orderDirty = false;
    }

    private void Swap(int a, int b)
    {
        (_colliders[a], _colliders[b]) = (_colliders[b], _colliders[a]);
        (_transforms[a], _transforms[b]) = (_transforms[b], _transforms[a]);
        (_versions[a], _versions[b]) = (_versions[b], _versions[a]);
        (_bodyOf[a], _bodyOf[b]) = (_bodyOf[b], _bodyOf[a]);
        (_cx[a], _cx[b]) = (_cx[b], _cx[a]);
        (_cy[a], _cy[b]) = (_cy[b], _cy[a]);
        (_cz[a], _cz[b]) = (_cz[b], _cz[a]);
        (_cr[a], _cr[b]) = (_cr[b], _cr[a]);
        if (_colliders[a] is { } ca) ca.Index = a;
        if (_colliders[b] is { } cb) cb.Index = b;
    }

    /// <summary>The blocks of slots whose bounding spheres may reach the z range [lo, hi].</summary>
    private (int first, int end) BlocksFor(float lo, float hi)
    {
        lo -= _maxRadius;
        hi += _maxRadius;
        // First slot with z ≥ lo, and first slot with z > hi.
        int a = 0, b = _count;
        while (a < b)
        {
            int mid = (a + b) >>> 1;
            if (_cz[mid] < lo) a = mid + 1; else b = mid;
        }
        int first = a;
        b = _count;
        while (a < b)
        {
            int mid = (a + b) >>> 1;
            if (_cz[mid] <= hi) a = mid + 1; else b = mid;
        }
        return (first / Lanes, (a + Lanes - 1) / Lanes);
    }

    // ------------------------------------------------------------------ frame step

    internal void Step(float deltaTime)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsAlive && b.gameObject.activeInHierarchy) b.Advance(deltaTime);
        }
        SyncShapes();
        FindNewContacts();
        DeliverContacts();
    }

    /// <summary>
    /// Pairs with at least one trigger and at least one collider that belongs to a body, that
    /// overlap now and did not at the previous step. Colliders of the same body never pair.
    /// </summary>
    private void FindNewContacts()
    {
        _bodyColliders.Clear();
        _newContacts.Clear();
        _touchingNow.Clear();
        for (int i = 0; i < _count; i++)
        {
            if (_bodyOf[i] == null) continue;
            var c = _colliders[i]!;
            if (c.Participates && !float.IsNaN(_cr[i])) _bodyColliders.Add(c);
        }

        ref float cx = ref MemoryMarshal.GetArrayDataReference(_cx);
        ref float cy = ref MemoryMarshal.GetArrayDataReference(_cy);
        ref float cz = ref MemoryMarshal.GetArrayDataReference(_cz);
        ref float cr = ref MemoryMarshal.GetArrayDataReference(_cr);
        for (int k = 0; k < _bodyColliders.Count; k++)
        {
            var a = _bodyColliders[k];
            int ia = a.Index;
            var bodyA = _bodyOf[ia];
            float ra = _cr[ia];
            var ax = new Vector<float>(_cx[ia]);
            var ay = new Vector<float>(_cy[ia]);
            var az = new Vector<float>(_cz[ia]);
            var va = new Vector<float>(ra);
            var (first, end) = BlocksFor(_cz[ia] - ra, _cz[ia] + ra);
            for (int block = first; block < end; block++)
            {
                int i = block * Lanes;
                var dx = Vector.LoadUnsafe(ref cx, (nuint)i) - ax;
                var dy = Vector.LoadUnsafe(ref cy, (nuint)i) - ay;
                var dz = Vector.LoadUnsafe(ref cz, (nuint)i) - az;
                var reach = Vector.LoadUnsafe(ref cr, (nuint)i) + va;
                uint near = Bits(Vector.LessThanOrEqual(dx * dx + dy * dy + dz * dz, reach * reach));
                while (near != 0)
                {
                    int j = i + BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    if (j == ia) continue;
                    var other = _bodyOf[j];
                    if (other == bodyA) continue;
                    if (other != null && j < ia) continue; // both on bodies: the pair is seen from the lower slot
                    var b = _colliders[j]!;
                    if (!a.isTrigger && !b.isTrigger) continue;
                    if (!b.Participates || !Overlap(a, b)) continue;
                    long key = PairKey(a.Id, b.Id);
                    _touchingNow.Add(key);
                    if (!_touching.Contains(key)) _newContacts.Add(new Contact(a, b));
                }
            }
        }
        (_touching, _touchingNow) = (_touchingNow, _touching);
    }

    private void DeliverContacts()
    {
        // Callbacks may add, move, deactivate or destroy colliders; the list of contacts was
        // settled before the first of them runs.
        for (int i = 0; i < _newContacts.Count; i++)
        {
            var c = _newContacts[i];
            if (!c.A.IsAlive || !c.B.IsAlive) continue;
            Tell(c.A.gameObject, c.B);
            Tell(c.B.gameObject, c.A);
        }
        _newContacts.Clear();
    }

    private static void Tell(GameObject obj, Collider other)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsEnabledNow && !b.Destroyed) b.OnTriggerEnter(other);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Widening of the bounding tests so that float round-off never rejects a true hit.</summary>
    private static float Slack(float magnitude) => 1e-4f + magnitude * 1e-5f;

    /// <summary>One bit per lane that is set.</summary>
    private static uint Bits(Vector<int> v)
    {
        if (Vector<int>.Count == 8) return v.AsVector256().ExtractMostSignificantBits();
        if (Vector<int>.Count == 4) return v.AsVector128().ExtractMostSignificantBits();
        if (Vector<int>.Count == 16) return (uint)v.AsVector512().ExtractMostSignificantBits();
        uint bits = 0;
        for (int lane = 0; lane < Vector<int>.Count; lane++)
            if (v[lane] != 0) bits |= 1u << lane;
        return bits;
    }

    // ------------------------------------------------------------------ overlaps

    internal static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            if (b is SphereCollider sb) return SphereSphere(sa, sb);
            if (b is BoxCollider bb) return SphereBox(sa, bb);
        }
        else if (a is BoxCollider ba)
        {
            if (b is SphereCollider sb) return SphereBox(sb, ba);
            if (b is BoxCollider bb) return BoxBox(ba, bb);
        }
        return false;
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b)
    {
        float r = a.BoundRadius + b.BoundRadius;
        return Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
    }

    /// <summary>Closest point of the box to the sphere's centre, then a distance test (exact).</summary>
    private static bool SphereBox(SphereCollider s, BoxCollider b)
    {
        var d = s.WorldCenter - b.WorldCenter;
        var e = b.HalfExtents;
        float x = Math.Clamp(Vector3.Dot(d, b.Axis0), -e.X, e.X);
        float y = Math.Clamp(Vector3.Dot(d, b.Axis1), -e.Y, e.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.Axis2), -e.Z, e.Z);
        var closest = b.Axis0 * x + b.Axis1 * y + b.Axis2 * z;
        float r = s.BoundRadius;
        return Vector3.DistanceSquared(d, closest) <= r * r;
    }

    /// <summary>
    /// Separating-axis test over the 15 candidate axes (the six face axes and their nine cross
    /// products): exact for boxes that are turned and scaled; touching counts as overlapping.
    /// </summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        var t = b.WorldCenter - a.WorldCenter;
        if (Separates(a.Axis0, a, b, t) || Separates(a.Axis1, a, b, t) || Separates(a.Axis2, a, b, t)) return false;
        if (Separates(b.Axis0, a, b, t) || Separates(b.Axis1, a, b, t) || Separates(b.Axis2, a, b, t)) return false;
        if (SeparatesCross(a.Axis0, b.Axis0, a, b, t) || SeparatesCross(a.Axis0, b.Axis1, a, b, t) || SeparatesCross(a.Axis0, b.Axis2, a, b, t)) return false;
        if (SeparatesCross(a.Axis1, b.Axis0, a, b, t) || SeparatesCross(a.Axis1, b.Axis1, a, b, t) || SeparatesCross(a.Axis1, b.Axis2, a, b, t)) return false;
        if (SeparatesCross(a.Axis2, b.Axis0, a, b, t) || SeparatesCross(a.Axis2, b.Axis1, a, b, t) || SeparatesCross(a.Axis2, b.Axis2, a, b, t)) return false;
        return true;
    }

    private static bool SeparatesCross(Vector3 u, Vector3 v, BoxCollider a, BoxCollider b, Vector3 t)
    {
        var axis = Vector3.Cross(u, v);
        // Parallel edges give no axis of their own; the face axes already cover that case.
        if (axis.LengthSquared() < 1e-10f) return false;
        return Separates(axis, a, b, t);
    }

    private static bool Separates(Vector3 axis, BoxCollider a, BoxCollider b, Vector3 t)
    {
        float ra = Reach(axis, a), rb = Reach(axis, b);
        float gap = MathF.Abs(Vector3.Dot(t, axis));
        // A hair of tolerance, relative to the sizes, keeps touching faces from flickering apart.
        return gap > (ra + rb) * (1f + 1e-6f) + 1e-6f * axis.Length();
    }

    private static float Reach(Vector3 axis, BoxCollider box)
    {
        var e = box.HalfExtents;
        return e.X * MathF.Abs(Vector3.Dot(box.Axis0, axis)) + e.Y * MathF.Abs(Vector3.Dot(box.Axis1, axis)) + e.Z * MathF.Abs(Vector3.Dot(box.Axis2, axis));
    }

    // ------------------------------------------------------------------ raycasts

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool queryTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, origin, maxDistance)) return false;
        return Cast(origin, direction, maxDistance, layerMask, queryTriggers, null, ref hit) > 0;
    }

    /// <summary>
    /// Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).
    /// Returns how many were found.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool queryTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(ref direction, origin, maxDistance)) return 0;
        RaycastHit unused = default;
        return Cast(origin, direction, maxDistance, layerMask, queryTriggers, results, ref unused);
    }

    private static bool PrepareRay(ref Vector3 direction, Vector3 origin, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false; // negative or NaN: nothing can be hit
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len2 = direction.LengthSquared();
        if (!(len2 > 0f) || !float.IsFinite(len2)) return false; // no direction: no ray
        direction /= MathF.Sqrt(len2);
        return true;
    }

    private int Cast(Vector3 o, Vector3 d, float maxDistance, int layerMask, bool queryTriggers, List<RaycastHit>? all, ref RaycastHit nearest)
    {
        SyncShapes();
        float zEnd = float.IsPositiveInfinity(maxDistance)
            ? (d.Z > 0f ? float.PositiveInfinity : d.Z < 0f ? float.NegativeInfinity : o.Z)
            : o.Z + d.Z * maxDistance;
        float slack = Slack(o.Length()); // the radii carry the rest of it
        var (first, end) = BlocksFor(MathF.Min(o.Z, zEnd) - slack, MathF.Max(o.Z, zEnd) + slack);
        if (first >= end) return 0;

        var ray = new RayLanes(o, d, maxDistance, slack);
        float reachZ = _maxRadius + slack;
        float best = maxDistance;
        int found = 0;
        // Blocks go in the ray's z direction, so that once something is hit the blocks beyond it
        // along z can be left out.
        bool forward = d.Z >= 0f;
        int step = forward ? 1 : -1;
        for (int block = forward ? first : end - 1; forward ? block < end : block >= first; block += step)
        {
            if (found > 0 && all == null)
            {
                float bestZ = o.Z + d.Z * best;
                if (forward ? _cz[block * Lanes] - reachZ > bestZ : _cz[Math.Min(block * Lanes + Lanes, _count) - 1] + reachZ < bestZ) break;
            }
            uint bits = ray.Candidates(this, block * Lanes);
            while (bits != 0)
            {
                int j = block * Lanes + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                var c = _colliders[j]!;
                if (!queryTriggers && c.isTrigger) continue;
                if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
                if (!c.Participates) continue;
                if (!c.RaycastShape(o, d, all == null ? best : maxDistance, out float dist, out var normal)) continue;
                var h = new RaycastHit { collider = c, point = o + d * dist, normal = normal, distance = dist };
                found++;
                if (all != null) InsertSorted(all, h);
                else if (found == 1 || dist < best)
                {
                    best = dist;
                    nearest = h;
                }
            }
        }
        return found;
    }

    /// <summary>A ray spread over vector lanes: tests a block of bounding spheres against the segment.</summary>
    private readonly struct RayLanes
    {
        private readonly Vector<float> _ox, _oy, _oz, _dx, _dy, _dz, _limit, _slack;

        public RayLanes(Vector3 o, Vector3 d, float maxDistance, float slack)
        {
            _ox = new Vector<float>(o.X);
            _oy = new Vector<float>(o.Y);
            _oz = new Vector<float>(o.Z);
            _dx = new Vector<float>(d.X);
            _dy = new Vector<float>(d.Y);
            _dz = new Vector<float>(d.Z);
            _limit = new Vector<float>(maxDistance);
            _slack = new Vector<float>(slack);
        }

        /// <summary>One bit per slot from <paramref name="i"/> whose sphere may meet the ray.</summary>
        public uint Candidates(PhysicsWorld w, int i)
        {
            // Never past the arrays: their length is a multiple of the lane count.
            var px = Vector.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(w._cx), (nuint)i) - _ox;
            var py = Vector.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(w._cy), (nuint)i) - _oy;
            var pz = Vector.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(w._cz), (nuint)i) - _oz;
            var along = px * _dx + py * _dy + pz * _dz;
            var qx = px - along * _dx;
            var qy = py - along * _dy;
            var qz = pz - along * _dz;
            var off2 = qx * qx + qy * qy + qz * qz;
            var r = Vector.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(w._cr), (nuint)i) + _slack;
            return Bits(Vector.LessThanOrEqual(off2, r * r)
                      & Vector.GreaterThanOrEqual(along, -r)
                      & Vector.LessThanOrEqual(along, _limit + r));
        }
    }

    private static void InsertSorted(List<RaycastHit> list, RaycastHit h)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].distance > h.distance) at--;
        list.Insert(at, h);
    }
}
