/*
 * Runs the decoders over mutated copies of eight fixtures, then checks that the run recorded no
 * failure and that both outcomes, refused and decoded, really came up. The second test pins down
 * that equal input and an equal seed give equal bytes, so a failing case can be made again.
 */
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

public class DecoderFuzzTests
{
    [Fact]
    public void Mutated_files_end_in_a_clean_decode_or_one_decode_exception()
    {
        var files = new[] { "clicks.mp3", "tone-mono-22k.mp3", "clicks-pages.ogg", "chained-no-eos.ogg", "clicks.opus", "mono-8.flac", "clicks.flac", "tone-float32.wav" }
            .Select(DecodingFixtures.Bytes).ToArray();
        var report = DecoderFuzzer.Run(files, seed: 20261225, TimeSpan.FromSeconds(4), caseLimit: TimeSpan.FromSeconds(10));
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        // The run really exercised both ends: files refused and files that still decode.
        Assert.True(report.Cases >= 40, $"{report.Cases} cases");
        Assert.True(report.Refused > 0 && report.Decoded > 0, $"{report.Refused} refused, {report.Decoded} decoded");
    }

    [Fact]
    public void The_same_seed_makes_the_same_mutations()
    {
        var original = DecodingFixtures.Bytes("mono-8.flac");
        // Each call gets its own Random, since a shared one would have moved on after the first
        // call and drawn other numbers for the second.
        var first = DecoderFuzzer.Mutate(original, new Random(5));
        var second = DecoderFuzzer.Mutate(original, new Random(5));
        Assert.Equal(first, second);
        Assert.NotEqual(original, first);
    }
}
