using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CsCheck;

namespace Springbeat.Fuzz;

/// <summary>
/// Runs a target's cases for a while: CsCheck draws the cases' seeds (from a seed of the run, so a
/// run with one thread draws the same cases every time) and shrinks a failing one; every case is
/// timed and its allocations counted. A case that throws anything but the reader's own refusal, or
/// allocates more than <see cref="MaxBytesPerCase"/>, is a failure; one that runs past the case
/// limit is a hang, and the run stops there (the stuck case cannot be stopped from outside).
/// </summary>
public static class FuzzRunner
{
    public const long MaxBytesPerCase = 512L << 20;

    public static FuzzReport Run(IFuzzTarget target, RepoFiles files, double seconds, int seed, int threads = 1, double caseLimitSeconds = 30)
    {
        target.Prepare(files);
        GC.Collect();
        PeakMemory.Reset();
        var failures = new ConcurrentQueue<string>();
        var hangs = new ConcurrentQueue<string>();
        var running = new ConcurrentDictionary<int, (long Start, ulong Seed)>();
        long inputs = 0, taken = 0, refused = 0, mostBytes = 0;
        var done = new ManualResetEventSlim();
        var hung = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();

        void Case(ulong caseSeed)
        {
            if (hung.IsSet) return; // winding down after a hang
            int thread = Environment.CurrentManagedThreadId;
            running[thread] = (Stopwatch.GetTimestamp(), caseSeed);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Outcome outcome;
            try
            {
                outcome = target.Run(caseSeed);
            }
            finally
            {
                running.TryRemove(thread, out _);
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            InterlockedMax(ref mostBytes, used);
            Interlocked.Increment(ref inputs);
            Interlocked.Increment(ref outcome == Outcome.Taken ? ref taken : ref refused);
            if (used > MaxBytesPerCase)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the case allocated {used >> 20} MB"));
        }

        var sampler = new Thread(() =>
        {
            try
            {
                Gen.ULong.Sample(Case, seed: new PCG(1, (ulong)(uint)seed).ToString(), time: Math.Max(1, (int)Math.Ceiling(seconds)), threads: threads,
                    print: s => string.Create(CultureInfo.InvariantCulture, $"case seed {s}"), writeLine: _ => { });
            }
            catch (Exception e)
            {
                string inner = e.InnerException is { } i ? $" ({i.GetType().Name}: {i.Message})" : "";
                failures.Enqueue($"{target.Name}: {Flat(e.Message)}{inner}");
            }
            finally
            {
                done.Set();
            }
        })
        { IsBackground = true, Name = "fuzz " + target.Name };
        sampler.Start();

        long limit = (long)(caseLimitSeconds * Stopwatch.Frequency);
        while (!done.Wait(200))
        {
            long now = Stopwatch.GetTimestamp();
            foreach (var (_, c) in running)
            {
                if (now - c.Start <= limit) continue;
                hangs.Enqueue(string.Create(CultureInfo.InvariantCulture,
                    $"{target.Name}: case seed {c.Seed} ran past {caseLimitSeconds:0} s (replay: --replay {c.Seed})"));
                hung.Set();
            }
            if (hung.IsSet) break;
        }
        return new FuzzReport(target.Name, Interlocked.Read(ref inputs), Interlocked.Read(ref taken), Interlocked.Read(ref refused),
            failures.ToArray(), hangs.Distinct().ToArray(), clock.Elapsed.TotalSeconds, PeakMemory.Bytes(), Interlocked.Read(ref mostBytes));
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private static string Flat(string text) => text.Replace('\n', ' ').Replace('\r', ' ');
}
