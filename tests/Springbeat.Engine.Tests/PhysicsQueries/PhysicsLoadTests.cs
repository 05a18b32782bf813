/*
 * Tests the physics queries under load in two ways. The first test runs a moving rig past a long
 * track while RayCaster casts rays each frame, and checks that no memory is allocated once the
 * lists have grown. The second compares Physics.Raycast with a plain loop over all colliders in a
 * random, changing scene. Both share the shape builders.
 */
using System.Diagnostics;
using System.Numerics;
using Springbeat.Engine;
using Xunit.Abstractions;
using static Springbeat.Engine.Tests.PhysicsQueries.Shapes;

namespace Springbeat.Engine.Tests.PhysicsQueries;

public class PhysicsLoadTests
{
    private readonly ITestOutputHelper _output;

    public PhysicsLoadTests(ITestOutputHelper output) => _output = output;

    /// <summary>Counts contacts without allocating.</summary>
    public sealed class ContactCounter : Behaviour
    {
        public int Contacts;
        protected internal override void OnTriggerEnter(Collider other) => Contacts++;
    }

    /// <summary>A hundred rays a frame: ninety straight down along the track, ten along it.</summary>
    public sealed class RayCaster : Behaviour
    {
        /// <summary>
        /// Must be set before the first Update, which reads it without a null check.
        /// </summary>
        public Transform? Rig;
        public int Hits;
        public int AllHits;
        /// <summary>
        /// Kept between frames and given room up front, so that collecting hits need not allocate.
        /// </summary>
        private readonly List<RaycastHit> _all = new(32);

        protected internal override void Update()
        {
            var at = Rig!.position;
            for (int i = 0; i < 90; i++)
            {
                // The three lanes are x = -1.5, 0 and 1.5. The starts are half a unit apart, so
                // the last one is 44.5 ahead of the rig. From y 3 a length of 5 reaches down to y
                // -2, past the platforms at y 0.
                var from = new Vector3((i % 3 - 1) * 1.5f, 3f, at.Z + i * 0.5f);
                // Only layer 10 is asked for, so the stars and the ball do not count as hits.
                if (Physics.Raycast(from, MathUtil.Down, out var hit, 5f, 1 << 10) && hit.collider != null) Hits++;
            }
            // Nine rays at x from -4 to 4; together with the RaycastAll below they make the ten
            // along the track.
            for (int i = 0; i < 9; i++)
                if (Physics.Raycast(new Ray(new Vector3(i - 4, 0, at.Z), Vector3.UnitZ), out _)) Hits++;
            AllHits += Physics.RaycastAll(new Vector3(0, 0, at.Z), Vector3.UnitZ, _all, 100f);
        }
    }

    [Fact]
    public void Three_hundred_colliders_and_a_hundred_rays_a_frame_allocate_nothing()
    {
        var host = new HeadlessHost();
        // The track: 150 platforms (a box on layer 10 each, every third turned), 150 star triggers.
        for (int i = 0; i < 150; i++)
        {
            var platform = Box("platform", new Vector3((i % 3 - 1) * 1.5f, 0, i * 4f), new Vector3(1.2f, 0.3f, 1.2f), layer: 10);
            if (i % 3 == 0) platform.transform.localEulerAngles = new Vector3(0, 30, 0);
            Sphere("star", new Vector3(0, 1.5f, i * 4f + 2f), 0.4f, trigger: true);
        }
        var rig = new GameObject("rig");
        rig.AddComponent<Rigidbody>().velocity = new Vector3(0, 0, 60); // one star per 4 frames
        // Under the rig, so it moves with the rig's body, and at the height of the stars so that
        // it meets each one.
        var ball = Sphere("ball", new Vector3(0, 1.5f, 0), 0.5f, parent: rig.transform);
        var counter = ball.gameObject.AddComponent<ContactCounter>();
        // The position is local to the ball, which puts this box at world y 3. Its lower face at
        // 2.8 stays clear of the stars, whose tops are at 1.9, so it adds load but no contacts.
        Box("shadow", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: ball.transform, trigger: true);
        var caster = new GameObject("caster").AddComponent<RayCaster>();
        caster.Rig = rig.transform;
        // 150 platforms, 150 stars, the ball and the shadow.
        Assert.Equal(302, World.Current.Physics.ColliderCount);

        host.RunFrames(20); // warm up: every list has grown to its size
        int contactsBefore = counter.Contacts, hitsBefore = caster.Hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(300);
        var elapsed = Stopwatch.GetElapsedTime(start);
        // Read before the asserts, because the message strings built there allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 300 frames at 1 unit per frame cross 75 stars; every one is met once.
        Assert.InRange(counter.Contacts - contactsBefore, 74, 76);
        Assert.True(caster.Hits - hitsBefore > 300 * 10, $"{caster.Hits - hitsBefore} hits"); // about 16 a frame
        Assert.True(caster.AllHits > 0);
        _output.WriteLine($"{elapsed.TotalMilliseconds * 1000 / 300:F1} µs per frame (debug build, whole frame)");
    }

    [Fact]
    public void Grouped_rejection_finds_exactly_what_testing_every_shape_finds()
    {
        var host = new HeadlessHost();
        // The fixed seed gives the same scene and rays on every run, so a failure can be repeated.
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(R(-20, 20), R(-5, 5), R(-20, 20));
            // Even i gives boxes on layers 0 and 2, odd i spheres on layers 1 and 3; every third
            // index among the spheres is a trigger.
            Collider c = i % 2 == 0
                ? Box("box", at, new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)), layer: i % 4)
                : Sphere("sphere", at, R(0.1f, 2), layer: i % 4, trigger: i % 3 == 0);
            c.transform.localEulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
            colliders.Add(c);
        }
        // Take some out, so that slots are reused and moved.
        for (int i = 0; i < 300; i += 7) GameObject.Destroy(colliders[i].gameObject);
        host.RunFrames(1);
        // The reference loop below walks this list, so it must hold the same colliders as the
        // scene. The frame just run has carried out the destruction.
        colliders.RemoveAll(c => !c.IsAlive);
        // No frame follows these moves, so the first queries must see them by themselves.
        for (int i = 0; i < colliders.Count; i += 11) colliders[i].transform.position += new Vector3(0, 30, 0);

        int hits = 0;
        for (int n = 0; n < 2000; n++)
        {
            if (n % 50 == 0) // shuffle a few along the track between queries, and add one
            {
                for (int k = 0; k < 5; k++)
                    colliders[random.Next(colliders.Count)].transform.position = new Vector3(R(-20, 20), R(-5, 5), R(-25, 25));
                colliders.Add(Box("late", new Vector3(R(-20, 20), R(-5, 5), R(-20, 20)), layer: n % 4));
            }
            var origin = new Vector3(R(-30, 30), R(-10, 10), R(-30, 30));
            // Most rays aim near a collider (hits and near misses), the rest anywhere.
            var direction = n % 4 != 0
                ? Vector3.Normalize(colliders[random.Next(colliders.Count)].transform.position + new Vector3(R(-2, 2), R(-2, 2), R(-2, 2)) - origin)
                : Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            float max = n % 2 == 0 ? float.PositiveInfinity : R(1, 40);
            // Every third query takes all layers, the others a single one: n = 6 uses all, n = 7
            // only layer 3.
            int mask = n % 3 == 0 ? ~0 : 1 << (n % 4);

            bool got = Physics.Raycast(origin, direction, out var hit, max, mask);
            // The reference answer: each shape on a wanted layer is tested, with the best distance
            // so far as its limit. The first hit is taken even when it lies exactly at max; after
            // that only a strictly nearer one replaces it.
            Collider? expected = null;
            float best = max;
            foreach (var c in colliders)
            {
                if ((mask & (1 << c.gameObject.layer)) == 0) continue;
                if (c.RaycastShape(origin, direction, best, out float d, out _) && (expected == null || d < best))
                {
                    expected = c;
                    best = d;
                }
            }
            // A miss must be a miss in both; the collider and the distance are compared only for
            // hits.
            Assert.Equal(expected != null, got);
            if (!got) continue;
            hits++;
            Assert.Same(expected, hit.collider);
            Assert.True(MathF.Abs(best - hit.distance) < 1e-4f, $"{best} against {hit.distance}");
        }
        Assert.InRange(hits, 500, 1900); // the scene is neither empty nor a wall
    }
}
