/*
 * Checks that the ready-made event lists become dictionaries with their pairs in order, and that a
 * repeated name is refused.
 */
using Springbeat.Game.Analytics;

namespace Springbeat.Game.Tests.Analytics;

public sealed class SendEventAnalyticsTests
{
    [Fact]
    public void The_ready_made_lists_copy_their_pairs_in_order()
    {
        var start = SendEventAnalytics.song_start("song_01", 1, "Default");
        var fail = SendEventAnalytics.song_fail("song_01", 1, "Ad", 900, 0);

        Assert.Equal(new[] { "name", "level", "unlock" }, start.Keys);
        Assert.Equal(1, start["level"]);
        Assert.Equal(new[] { "name", "level", "unlock", "progress", "score", "currency", "challenge", "obstacle" }, fail.Keys);
        // Only five values are passed in; progress, challenge and obstacle get these fixed texts.
        Assert.Equal(new object[] { "song_01", 1, "Ad", "%", 900, 0, "null", "platfrom_name" }, fail.Values);
    }

    [Fact]
    public void A_name_given_twice_in_one_set_is_an_error()
    {
        // The second pair neither replaces the first nor is dropped: the whole call throws.
        var twice = new List<ParamEvent> { new("name", "a"), new("name", "b") };
        Assert.Throws<ArgumentException>(() => SendEventAnalytics.sendEventManyParams("song_start", twice));
    }
}
