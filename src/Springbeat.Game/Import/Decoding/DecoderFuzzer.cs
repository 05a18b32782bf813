using System.Diagnostics;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Seeded random mutation of valid audio files (bit flips, overwritten bytes, absurd
/// 32-bit fields, cuts, inserted and repeated ranges), each result opened and decoded to the end:
/// only a clean decode or an <see cref="AudioDecodeException"/> may come out, within a time and an
/// allocation limit. The same seed gives the same cases in the same order.</summary>
public static class DecoderFuzzer
{
    public const long MaxBytesPerCase = 256L << 20;

    public static DecoderFuzzReport Run(IReadOnlyList<byte[]> validFiles, int seed, TimeSpan budget, TimeSpan caseLimit)
    {
        if (validFiles.Count == 0) throw new ArgumentException("Give at least one valid file.", nameof(validFiles));
        var random = new Random(seed);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        int cases = 0, decoded = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        long mostBytes = 0;
        while (clock.Elapsed < budget && failures.Count < 20)
        {
            int fileIndex = random.Next(validFiles.Count);
            var bytes = Mutate(validFiles[fileIndex], random);
            int caseNumber = cases++;
            var started = clock.Elapsed;
            var run = Task.Run(() => DecodeToEnd(bytes));
            if (!run.Wait(caseLimit))
            {
                failures.Add($"seed {seed} case {caseNumber} (file {fileIndex}): no answer within {caseLimit.TotalSeconds:F1} s");
                // The stuck decode cannot be stopped from here; the run ends so it is not joined by more.
                break;
            }
            var took = clock.Elapsed - started;
            if (took > slowest) slowest = took;
            var (outcome, allocated) = run.Result;
            mostBytes = Math.Max(mostBytes, allocated);
            if (allocated > MaxBytesPerCase) failures.Add($"seed {seed} case {caseNumber} (file {fileIndex}): allocated {allocated >> 20} MB");
            switch (outcome)
            {
                case null: decoded++; break;
                case AudioDecodeException: refused++; break;
                default: failures.Add($"seed {seed} case {caseNumber} (file {fileIndex}): {outcome.GetType().Name}: {outcome.Message}"); break;
            }
        }
        return new DecoderFuzzReport(cases, decoded, refused, failures, slowest, mostBytes);
    }

    private static (Exception? Outcome, long Allocated) DecodeToEnd(byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            using var decoder = AudioFormats.Open(new MemoryStream(bytes, writable: false));
            var buffer = new float[4096 * decoder.Channels];
            while (decoder.Read(buffer) > 0)
            {
            }
            return (null, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        catch (Exception e)
        {
            return (e, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>One to eight mutations of a copy of <paramref name="original"/>.</summary>
    public static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int count = 1 + random.Next(8);
        for (int m = 0; m < count && bytes.Count > 0; m++)
        {
            // Headers matter most: half the mutations land in the first 256 bytes.
            int at = random.Next(2) == 0 ? random.Next(Math.Min(256, bytes.Count)) : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                {
                    byte fill = random.Next(3) switch { 0 => 0xFF, 1 => 0x00, _ => 0x7F };
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = fill;
                    break;
                }
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                {
                    var noise = new byte[1 + random.Next(64)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
                }
                case 5:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(512)));
                    break;
                default:
                {
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(2048));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                }
            }
        }
        return bytes.ToArray();
    }
}
