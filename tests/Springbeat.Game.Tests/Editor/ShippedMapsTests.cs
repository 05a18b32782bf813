using Springbeat.Engine.Storage;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Tests.Content;

namespace Springbeat.Game.Tests.Editor;

/// <summary>A map that the game cannot win is a broken map: every shipped one is checked and played through.</summary>
public class ShippedMapsTests
{
    public static TheoryData<int> Songs()
    {
        var data = new TheoryData<int>();
        var catalogue = DataSong.Load(Path.Combine(ContentTestData.AssetFolder, "catalogue.json"), _ => null);
        for (int i = 0; i < catalogue.songs.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_shipped_map_keeps_the_editor_rules_and_is_won_with_every_landing_accepted(int song)
    {
        using var run = new ShippedMapRun(ContentTestData.AssetFolder, song);
        var map = run.Map;
        var name = run.Catalogue.songs[song].name_bin;

        var info = SongRecipeInfo.ForSong(ContentTestData.AssetFolder, name);
        Assert.Empty(MapChecks.Problems(map, difficulty: info.Difficulty));

        // The beats are the song's: one platform per beat, except where a colour-change platform took a beat's place.
        var times = new List<float>();
        MapGenerateManager.ParseBeatString(run.Catalogue.songs[song].s_TimeBeat, times, new List<float>());
        Assert.Equal(times.Count, map.ListPlatform.Count);
        for (int i = 0; i < times.Count; i++)
            Assert.InRange(map.ListPlatform[i].Position.Z - times[i] * map.GameSpeed, -0.01f, 0.01f);

        // Colour-change platforms stand at the starts of the sections, within a beat.
        float beat = (float)(60.0 / info.Tempo) * map.GameSpeed;
        var changes = map.ListPlatform.Where(p => p.isPlatChangeColor).ToList();
        Assert.NotEmpty(changes);
        foreach (var p in changes)
            Assert.Contains(info.SectionStarts, t => t > 0f && MathF.Abs(t * map.GameSpeed - p.Position.Z) <= beat);

        Assert.True(run.Play(), $"{name}: the run did not end");
        Assert.False(run.SawContinueOffer, $"{name}: the ball fell");
        Assert.Equal(1f, run.Ui.fillPercent);
        Assert.Equal(map.ListPlatform.Count, run.Landings);
        Assert.Equal(3, run.Ui.ResultStars);
    }
}
