/*
 * Measures one frame of a headless host whose world is filled once, in Setup, with a fixed mix of
 * behaviours, tweens, routines and colliders. The nested behaviours keep the load steady by
 * themselves: Bouncer starts a new tween whenever one completes, Waiter loops for ever, and
 * Spinner and Caster work on every update. Setup runs 240 frames before anything is timed, so
 * Frame measures a world already in motion. State carries over from one measured frame to the
 * next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Springbeat.Engine;

namespace Springbeat.Benchmarks;

/// <summary>
/// One engine frame with 500 behaviours, 200 running tweens, 50 waiting routines, 300 colliders
/// and 100 raycasts — the load of a busy run. Goal: under 100 µs and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.deltaTime * 30f;
    }

    /// <summary>
    /// Casts 100 rays per update from y = 3 straight down, 5 long, so they reach y = -2 and pass
    /// the colliders' height at y = 0. The mask 1 &lt;&lt; 10 admits layer 10 only.
    /// </summary>
    private sealed class Caster : Behaviour
    {
        public int Hits;
        protected override void Update()
        {
            for (int i = 0; i < 100; i++)
            {
                var origin = new Vector3((i % 10) - 5f, 3f, i * 2f);
                if (Physics.Raycast(origin, MathUtil.Down, out var hit, 5f, 1 << 10)) Hits += hit.distance > 0f ? 1 : 0;
            }
        }
    }

    private sealed class Waiter : Behaviour
    {
        public int Laps;
        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                // Names are 1 to 9 characters long, so the waits spread over 0.5 to 1.1 s and the
                // routines don't all wake in the same frame.
                yield return Wait.Seconds(0.5f + (CreationOrderHash() % 7) * 0.1f);
                Laps++;
            }
        }

        private int CreationOrderHash() => gameObject.name.Length;
    }

    private sealed class Bouncer : Behaviour
    {
        private Action? _again;
        private float _dir = 1f;
        protected override void Start()
        {
            // The delegate is made once and kept, since passing the method itself to OnComplete
            // would allocate a new one for every tween.
            _again = Again;
            Again();
        }

        private void Again()
        {
            // Flipped before use, so the first jump goes to x = -1 and the following ones
            // alternate between 1 and -1.
            _dir = -_dir;
            transform.TweenLocalJump(new Vector3(_dir, 0f, 0f), 2f, 1, 0.4f).Ease(Ease.InOutQuad).OnComplete(_again!);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        using (_host.World.Build())
        {
            for (int i = 0; i < 500; i++) new GameObject("b" + i).AddComponent<Spinner>();
            for (int i = 0; i < 200; i++) new GameObject("t" + i).AddComponent<Bouncer>();
            for (int i = 0; i < 50; i++) new GameObject("w" + new string('x', i % 9)).AddComponent<Waiter>();
            // 298 here, plus the rig's body and feet below, make 300 colliders.
            for (int i = 0; i < 298; i++)
            {
                // Even numbers go on the layer the rays look for; odd ones are there to be
                // filtered out.
                var c = new GameObject("c" + i) { layer = i % 2 == 0 ? 10 : 0 };
                c.transform.position = new Vector3((i % 10) - 5f, 0f, i * 0.7f);
                if (i % 3 == 0) c.AddComponent<SphereCollider>().radius = 0.5f;
                else c.AddComponent<BoxCollider>().size = new Vector3(1f, 0.3f, 1f);
                if (i % 5 == 0) c.GetComponent<Collider>()!.isTrigger = true;
            }
            var rig = new GameObject("rig");
            rig.AddComponent<Rigidbody>().velocity = new Vector3(0f, 0f, 10f);
            var body = new GameObject("body", rig.transform);
            body.AddComponent<SphereCollider>().isTrigger = true;
            var feet = new GameObject("feet", rig.transform);
            feet.AddComponent<BoxCollider>();
            new GameObject("caster").AddComponent<Caster>();
        }
        _host.RunFrames(240); // warm: pools filled, every routine and tween cycling
    }

    [Benchmark]
    public void Frame() => _host.Frame(HeadlessHost.FrameSeconds);
}
