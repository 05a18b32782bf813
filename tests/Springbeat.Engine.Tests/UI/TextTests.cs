/*
 * Checks that a Text label shows numbers correctly, raises changeCount only when its words differ,
 * and takes new numbers without allocating.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void A_number_shows_in_invariant_digits_counts_as_a_change_only_when_it_differs_and_allocates_nothing()
    {
        _ = new HeadlessHost();
        var label = new GameObject("score").AddComponent<Text>();
        label.text = "12";
        int changes = label.changeCount;
        label.SetNumber(12);
        Assert.Equal(changes, label.changeCount); // the same words: nothing to lay out again

        // Each value differs from the one before it, starting from 12, so each adds exactly one
        // change; the closing 9 sets up the next check.
        var cases = new (int Value, string Shown)[] { (0, "0"), (-45, "-45"), (int.MaxValue, "2147483647"), (int.MinValue, "-2147483648"), (9, "9") };
        foreach (var (value, shown) in cases)
        {
            label.SetNumber(value);
            Assert.Equal(shown, label.Content.ToString());
            Assert.Equal(shown, label.text);
            Assert.Equal(++changes, label.changeCount);
        }

        label.text = "9"; // words equal to the number shown are no change either
        Assert.Equal(changes, label.changeCount);
        label.text = "DONE";
        Assert.Equal("DONE", label.Content.ToString());

        // Strings are read only after the measurement, as ToString could allocate. The last number
        // is 999 * 37 = 36963.
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 1000; i++) label.SetNumber(i * 37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("36963", label.Content.ToString());
    }
}
