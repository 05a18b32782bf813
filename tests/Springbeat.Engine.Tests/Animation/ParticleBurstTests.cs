/*
 * Checks that a ParticleBurst emits when its object is activated, moves and fades its particles
 * frame by frame, and empties when they die or the object is switched off. MakeBurst builds a
 * configured burst, inactive unless asked otherwise, and the tests toggle SetActive to fire it.
 * Time then passes through host.RunFrames, or through Simulate where just the burst's own work
 * should be measured. A host must exist before MakeBurst, since it supplies the world and, through
 * its context, the seed that makes bursts repeatable.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Animation;

public class ParticleBurstTests
{
    /// <summary>
    /// Left inactive, the object lets a test set every field, and change some, before activation
    /// emits with them.
    /// </summary>
    private static ParticleBurst MakeBurst(Vector3 at, bool active = false)
    {
        var go = new GameObject("effect");
        go.transform.localPosition = at;
        go.SetActive(active);
        var burst = go.AddComponent<ParticleBurst>();
        burst.count = 40;
        burst.speedMin = 2f;
        burst.speedMax = 4f;
        burst.lifetimeMin = 0.5f;
        burst.lifetimeMax = 0.75f;
        burst.sizeMin = 0.1f;
        burst.sizeMax = 0.2f;
        burst.colors = new[] { Color.red, Color.yellow };
        burst.gravity = new Vector3(0f, -10f, 0f);
        burst.drag = 0f;
        burst.spreadAngle = 30f;
        return burst;
    }

    [Fact]
    public void Activation_emits_a_burst_inside_the_cone_with_the_settings_ranges()
    {
        var host = new HeadlessHost();
        var burst = MakeBurst(new Vector3(1f, 2f, 3f));
        // Turned a quarter about z: the cone axis (local up) points along -x in the world.
        burst.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        Assert.Equal(0, burst.ParticleCount);

        burst.gameObject.SetActive(true);
        Assert.Equal(40, burst.ParticleCount);
        var axis = new Vector3(-1f, 0f, 0f);
        // The dot product of two unit vectors is the cosine of their angle, so at least cos 30°
        // (about 0.866) means within 30° of the axis.
        float cos30 = MathF.Cos(30f * MathUtil.Deg2Rad);
        foreach (var p in burst.Particles)
        {
            // No frame has run since activation, so each particle still sits exactly at the
            // emitter.
            Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 4f + 1e-4f);
            Assert.True(Vector3.Dot(p.Velocity / speed, axis) >= cos30 - 1e-4f, $"velocity {p.Velocity} outside the cone");
            Assert.InRange(p.Size, 0.1f, 0.2f);
            Assert.InRange(p.Lifetime, 0.5f, 0.75f);
            Assert.True(p.Color == Color.red || p.Color == Color.yellow);
        }
        _ = host;
    }

    [Fact]
    public void Particles_fall_fade_and_die_and_a_new_activation_bursts_again()
    {
        var host = new HeadlessHost();
        var burst = MakeBurst(Vector3.Zero);
        burst.gameObject.SetActive(true);
        // Copied to an array because the next frames change the live particles.
        var before = burst.Particles.ToArray();

        host.RunFrames(6); // 0.1 s
        var after = burst.Particles.ToArray();
        Assert.Equal(40, after.Length);
        for (int i = 0; i < after.Length; i++)
        {
            Assert.Equal(before[i].Velocity.Y - 1f, after[i].Velocity.Y, 3); // gravity 10 for 0.1 s
            Assert.Equal(before[i].Velocity.X, after[i].Velocity.X, 4); // no drag
            // After 0.1 s a particle has used between 13% (life 0.75) and 20% (life 0.5) of its
            // time, so it must have begun to fade but still be mostly opaque.
            Assert.True(after[i].Color.a < 1f && after[i].Color.a > 0.7f, $"alpha {after[i].Color.a}");
        }

        // 46 frames in all are about 0.77 s, beyond the 0.75 s maximum.
        host.RunFrames(40); // past the longest life
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsPlaying);

        burst.gameObject.SetActive(false);
        burst.gameObject.SetActive(true);
        Assert.Equal(40, burst.ParticleCount);
        burst.gameObject.SetActive(false);
        Assert.Equal(0, burst.ParticleCount); // switched off: nothing left to draw
    }

    [Fact]
    public void Drag_slows_the_particles()
    {
        var host = new HeadlessHost();
        var burst = MakeBurst(Vector3.Zero);
        // Without gravity drag alone changes the speed; at 2 per second for 0.1 s about 82%
        // remains, under the 85% limit.
        burst.gravity = Vector3.Zero;
        burst.drag = 2f;
        burst.gameObject.SetActive(true);
        float start = burst.Particles[0].Velocity.Length();
        host.RunFrames(6);
        Assert.True(burst.Particles[0].Velocity.Length() < start * 0.85f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        Particle[] Run()
        {
            // Each run gets a new host with the same seed, so the random draws start over.
            var host = new HeadlessHost(new HostContext(seed: 1234));
            var burst = MakeBurst(Vector3.Zero, active: true);
            host.RunFrames(3);
            return burst.Particles.ToArray();
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first.Select(p => p.Position), second.Select(p => p.Position));
        // Two bursts of one run differ.
        var host2 = new HeadlessHost();
        var burst = MakeBurst(Vector3.Zero, active: true);
        var a = burst.Particles[0].Velocity;
        burst.gameObject.SetActive(false);
        burst.gameObject.SetActive(true);
        Assert.NotEqual(a, burst.Particles[0].Velocity);
        _ = host2;
    }

    [Fact]
    public void Bursts_after_the_first_allocate_nothing()
    {
        var host = new HeadlessHost();
        var burst = MakeBurst(Vector3.Zero);
        burst.gameObject.SetActive(true);
        // The first burst and frames run before measuring, so one-time allocations are not
        // counted.
        host.RunFrames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int emitted = 0;
        for (int cycle = 0; cycle < 50; cycle++)
        {
            burst.gameObject.SetActive(false);
            burst.gameObject.SetActive(true);
            emitted += burst.ParticleCount;
            // Ten steps are 0.17 s, less than the shortest life, so each cycle switches off a
            // burst that is still alive.
            for (int f = 0; f < 10; f++) burst.Simulate(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that all 50 cycles really emitted, as doing nothing would also allocate nothing.
        Assert.Equal(50 * 40, emitted);
        Assert.Equal(0, allocated);
    }
}
