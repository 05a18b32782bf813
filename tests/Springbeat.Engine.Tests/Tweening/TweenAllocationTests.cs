/*
 * Checks that advancing running tweens allocates no managed memory, even when completions start
 * new ones. Each Looper keeps one tween or sequence alive by restarting it from its own
 * completion. A warm-up lets the pool and the compiled code settle; then the clock and tweens are
 * advanced directly while this thread's allocation counter is watched.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    /// <summary>Restarts its own tweens from cached completions, as game code does.</summary>
    private sealed class Looper
    {
        private readonly Transform _t;
        private readonly int _kind;
        private readonly Action _again;
        private readonly Action<float> _set;
        private bool _flip;
        public float Value;
        public int Rounds;

        public Looper(Transform t, int kind)
        {
            _t = t;
            _kind = kind;
            // Both delegates are created once here; creating them in Again would allocate on each
            // round and spoil the measurement.
            _again = Again;
            _set = v => Value = v;
        }

        public void Again()
        {
            Rounds++;
            _flip = !_flip;
            // Gives 0.1, 0.15 or 0.2 seconds, so that completions do not all fall in the same
            // frames.
            float d = 0.1f + 0.05f * (_kind % 3);
            switch (_kind % 5)
            {
                case 0: _t.TweenLocalJump(new Vector3(0f, -0.3f, 0f), 3f, 1, d).OnComplete(_again); break;
                case 1: _t.TweenLocalMoveX(_flip ? 2.2f : -2.2f, d).Ease(Ease.InOutSine).OnComplete(_again); break;
                case 2: _t.TweenLocalRotate(new Vector3(0f, _flip ? 90f : -90f, 0f), d).OnComplete(_again); break;
                case 3: Tweens.Float(0f, 1f, d, _set).Ease(Ease.OutBack).OnComplete(_again); break;
                default:
                    // Scale and move run together, then the second scale follows, so one round
                    // lasts 2*d.
                    Tweens.Sequence()
                        .Append(_t.TweenScale(new Vector3(0.85f, 0.85f, 1f), d))
                        .Join(_t.TweenMoveX(_flip ? 1f : -1f, d))
                        .Append(_t.TweenScale(Vector3.One, d))
                        .OnComplete(_again);
                    break;
            }
        }
    }

    [Fact]
    public void Advancing_200_running_tweens_for_300_frames_allocates_nothing()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var loopers = new List<Looper>();
        for (int i = 0; i < 200; i++)
        {
            var l = new Looper(new GameObject($"o{i}").transform, i);
            loopers.Add(l);
            l.Again();
        }
        // Warm up: the pool fills and the code paths are compiled.
        host.RunFrames(120);
        int roundsBefore = 0;
        foreach (var l in loopers) roundsBefore += l.Rounds;

        long before = ThreadAllocations.Begin();
        for (int f = 0; f < 300; f++)
        {
            world.Time.Advance(HeadlessHost.FrameSeconds);
            world.Tweens.Advance(world.Time.deltaTime, (float)world.Time.unscaledDeltaTime);
        }
        // Taken before the counting and the assertions, whose message string allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int roundsAfter = 0;
        foreach (var l in loopers) roundsAfter += l.Rounds;
        Assert.Equal(200, world.Tweens.ActiveCount);
        // Guards against an empty success: without an average of more than 10 restarts per looper,
        // zero allocations would prove little.
        Assert.True(roundsAfter - roundsBefore > 200 * 10, $"only {roundsAfter - roundsBefore} rounds ran");
        Assert.Equal(0, allocated);
    }
}
