using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

/// <summary>The run's spawning, seen from the play scene: what each record becomes, when, and from which pool copies.</summary>
public class SpawningTests
{
    /// <summary>A map through the given z places, every platform centred and still.</summary>
    public static SaveMapData MapAt(float speed, params float[] z)
    {
        var map = new SaveMapData { GameSpeed = speed };
        for (int i = 0; i < z.Length; i++)
            map.ListPlatform.Add(new PlatformSaveData { ID = i, Position = new Vector3(0f, 0f, z[i]), ChildPosition = { Vector3.Zero } });
        return map;
    }

    private static Platform PlatformAt(int index) => MapManager.Instance.listPlatform[index].GetComponent<Platform>()!;

    [Theory]
    [InlineData(4f, 9.5f, PlatformType.Ordinary)]  // below 10
    [InlineData(4f, 10f, PlatformType.Special)]    // 10 ≥ 10 and 10 > 2 × 4
    [InlineData(6f, 12f, PlatformType.Ordinary)]   // 12 is not more than 2 × 6
    [InlineData(6f, 12.5f, PlatformType.Special)]
    [InlineData(10f, 20f, PlatformType.Ordinary)]
    [InlineData(10f, 20.5f, PlatformType.Special)]
    public void A_platform_is_special_when_the_gap_after_it_is_at_least_10_and_longer_than_two_seconds(float speed, float gap, PlatformType type)
    {
        using var h = new PlayHarness(MapAt(speed, 10f, 10f + gap, 10f + gap + 5f));
        h.Host.RunSeconds(1);
        Assert.Equal(3, MapManager.Instance.SpawnedCount);
        Assert.Equal(type, PlatformAt(0).Type);
        Assert.Equal(PlatformType.Ordinary, PlatformAt(1).Type);
        Assert.Equal(PlatformType.Last, PlatformAt(2).Type);
        // The type picks the textures the platform wears.
        var set = type == PlatformType.Special ? Scenes.Look.SpecialSet : Scenes.Look.OrdinarySet;
        Assert.Same(set[0], PlatformAt(0).NormalTexture);
    }

    [Fact]
    public void Five_platforms_spawn_while_the_run_is_prepared_a_fifth_of_a_second_apart_and_then_one_at_each_landing()
    {
        int n = 12;
        using var h = new PlayHarness(PlayHarness.Map(new float[n]));
        var map = MapManager.Instance;
        var spawnedAt = new List<int>();
        int seen = 0;
        h.Host.RunUntil(() =>
        {
            if (map.SpawnedCount > seen)
            {
                seen = map.SpawnedCount;
                spawnedAt.Add(h.Host.World.Time.frameCount);
            }
            return h.Host.World.Time.frameCount >= 90;
        }, 100);
        Assert.Equal(5, seen);
        Assert.Equal(new[] { 0, 12, 24, 36, 48 }, spawnedAt.Select(f => f - spawnedAt[0]).ToArray());

        new AutoplayDriver(h.Input);
        var ahead = new List<int>();
        h.Player.LandingJudged += _ => ahead.Add(map.SpawnedCount - h.Player.indexNextPlatform);
        Assert.True(h.RunToResult());
        // After each landing five platforms stand ahead of the one landed on, until the map runs out.
        for (int k = 0; k < n; k++) Assert.Equal(Math.Min(n, k + 6) - (k + 1), ahead[k]);
    }

    [Fact]
    public void Each_platform_takes_its_own_share_of_the_stars_in_order()
    {
        var map = MapAt(10f, 10f, 15f, 20f, 25f, 30f);
        int[] counts = { 0, 2, 0, 3, 1 };
        for (int i = 0; i < counts.Length; i++) map.ListPlatform[i].countStar = counts[i];
        for (int s = 0; s < 6; s++) map.ListStar.Add(new Vector3(0f, 1f + s * 0.1f, 11f + s));
        using var h = new PlayHarness(map);
        h.Host.RunSeconds(1);
        int next = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            var stars = PlatformAt(i).listStar;
            Assert.Equal(counts[i], stars.Count);
            foreach (var star in stars) Assert.Equal(map.ListStar[next++], star.transform.position);
        }
        Assert.Equal(6, MapManager.Instance.StarsHandedOut);
    }

    [Theory]
    [InlineData(10, false, 5)]
    [InlineData(2, true, 5)]   // grows by a copy at a time
    [InlineData(2, false, 2)]  // the spawner waits for copies to come back
    public void A_short_pool_grows_when_it_may_and_otherwise_the_spawner_keeps_its_place_and_the_run_is_still_won(int copies, bool extend, int prepared)
    {
        // Platforms 1.2 s apart: a landed platform goes back to the pool (a second later) before the next landing.
        var z = Enumerable.Range(0, 8).Select(i => 10f + i * 12f).ToArray();
        using var h = new PlayHarness(MapAt(10f, z));
        var item = PoolObjectManager.Instance.listPoolItem.Single(p => p.tagOfObject == "Platform");
        item.count = copies;
        item.isExtend = extend;
        using var log = Log.Capture();
        h.Host.RunSeconds(1);
        Assert.Equal(prepared, MapManager.Instance.SpawnedCount);

        new AutoplayDriver(h.Input);
        var names = new List<string>();
        Assert.True(h.Host.RunUntil(() =>
        {
            var list = MapManager.Instance.listPlatform;
            while (names.Count < list.Count) names.Add(list[names.Count].name);
            return h.Ui.ShowingResult;
        }, 60 * 40));
        Assert.Equal(1f, h.Ui.fillPercent);
        // Entry i of the list is map platform i: no record skipped, none twice.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), names);
        int made = PoolObjectManager.Instance.listPoolObject.Count(o => o.tag == "Platform");
        if (extend) Assert.True(made > copies);
        else Assert.Equal(copies, made);
        bool ranShort = !extend && copies < 5;
        Assert.Equal(ranShort, log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("no pooled object for platform", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_star_the_pool_cannot_give_is_left_out_and_the_later_stars_keep_their_places()
    {
        var z = Enumerable.Range(0, 9).Select(i => 10f + i * 12f).ToArray();
        var map = MapAt(10f, z);
        for (int i = 1; i < z.Length; i++)
        {
            map.ListPlatform[i].countStar = 1;
            map.ListStar.Add(new Vector3(0f, 2f, z[i] - 6f));
        }
        using var h = new PlayHarness(map);
        var item = PoolObjectManager.Instance.listPoolItem.Single(p => p.tagOfObject == "Star");
        item.count = 1;
        item.isExtend = false;
        new AutoplayDriver(h.Input);
        var handed = new Dictionary<int, Vector3>();
        Assert.True(h.Host.RunUntil(() =>
        {
            var list = MapManager.Instance.listPlatform;
            for (int i = 0; i < list.Count; i++)
            {
                // A copy stands at several places of the list once reused: its name says which record it is now.
                int record = int.Parse(list[i].name, System.Globalization.CultureInfo.InvariantCulture);
                var stars = list[i].GetComponent<Platform>()!.listStar;
                if (stars.Count > 0 && !handed.ContainsKey(record)) handed[record] = stars[0].transform.position;
            }
            return h.Ui.ShowingResult;
        }, 60 * 40));
        // One copy: some jumps go without their star, but every star handed out stands where the map puts it.
        Assert.InRange(handed.Count, 2, 7);
        foreach (var (platform, at) in handed) Assert.Equal(map.ListStar[platform - 1], at);
        Assert.Equal(8, MapManager.Instance.StarsHandedOut);
    }
}
