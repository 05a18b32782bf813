/*
 * Feeds maps that each break a load rule to the play scene, the autoplay runner and the editor,
 * and checks that the three refuse them with the same fault text. Many are made from a straight
 * map that With changes in place. Two further tests use MapChecks directly: one on a file over the
 * size limit, one on the maps of the asset folder, which must show no problem.
 */
using System.Numerics;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Editor;

namespace Springbeat.Game.Tests.Play;

/// <summary>
/// Maps that would never end, stall or crash the game are refused when they are loaded, by the
/// same rules in the play scene, the editor and the autoplay tool, each with the load-error message.
/// </summary>
public class MapLoadCheckTests
{
    private static SaveMapData Straight(int platforms = 6) => PlayHarness.Map(new float[platforms]);

    /// <summary>
    /// Each row holds a factory and not a map, because the test builds the map twice. Straight puts
    /// its platforms at Z 10, 15, 20, 25, 30 and 35, so platform 3 at Z 1 falls behind platform 2
    /// at 20, and Z 3.15e8 at speed 10 is 31,500,000 s. The row with too many platforms packs them
    /// 0.001 s apart, ending near 21 s, so the song's end at 90 s is not what refuses it.
    /// </summary>
    public static TheoryData<string, Func<SaveMapData>, string> BadMaps => new()
    {
        { "no speed", () => With(Straight(), m => m.GameSpeed = 0f), "the speed is 0" },
        { "a backward speed", () => With(Straight(), m => m.GameSpeed = -10f), "the speed is -10" },
        { "a platform a year away", () => With(Straight(), m => m.ListPlatform[5].Position = new Vector3(0f, 0f, 3.15e8f)), "platform 5 stands at 31500000 s, after the song's end at 90 s" },
        { "platforms out of order", () => With(Straight(), m => m.ListPlatform[3].Position = new Vector3(0f, 0f, 1f)), "platform 3 is not ahead of platform 2" },
        { "a star count of 2^31-1", () => With(Straight(), m => m.ListPlatform[2].countStar = int.MaxValue), "platform 2 counts 2147483647 stars" },
        {
            "20,000 stars on one jump", () => With(Straight(), m =>
            {
                m.ListPlatform[2].countStar = 20_000;
                // The list holds as many stars as are counted, so the count itself is refused and
                // not a shortage of stars.
                for (int i = 0; i < 20_000; i++) m.ListStar.Add(new Vector3(0f, 2f, 12f));
            }), "platform 2 counts 20000 stars"
        },
        { "more stars counted than held", () => With(Straight(), m => m.ListPlatform[2].countStar = 3), "the platforms count 3 stars and the map has 0" },
        { "a negative main trampoline", () => With(Straight(), m => m.ListPlatform[1].mainIndex = -1), "platform 1 has main trampoline -1 of 1" },
        { "a main trampoline past the last", () => With(Straight(), m => m.ListPlatform[1].mainIndex = 1), "platform 1 has main trampoline 1 of 1" },
        { "no trampoline", () => With(Straight(), m => m.ListPlatform[4].ChildPosition.Clear()), "platform 4 has no trampoline position" },
        { "no platforms", () => new SaveMapData { GameSpeed = 10f }, "the map has no platforms" },
        { "too many platforms", () => PlayHarness.Map(new float[MapChecks.MaxPlatforms + 1], gapSeconds: 0.001f), "the map has 20001 platforms" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void ABadMapIsRefusedWithTheLoadErrorInThePlaySceneTheEditorAndTheAutoplayTool(string kind, Func<SaveMapData> make, string fault)
    {
        using (var play = new PlayHarness(make()))
        {
            play.Host.RunFrames(1);
            Assert.True(play.Game.LoadError?.Contains(fault, StringComparison.Ordinal) == true, $"{kind}: {play.Game.LoadError}");
            Assert.True(play.Ui.panelError!.activeSelf);
            Assert.Contains(fault, play.Ui.txtError!.text);
            Assert.Equal(0, MapManager.Instance.SpawnedCount);

            var result = AutoplayRunner.Run(play.Context, 0, seed: 1);
            Assert.False(result.Win);
            Assert.Contains(fault, result.Error);
        }

        // Built anew, on a song as long as the harness's silent clip, so the fault that names 90 s
        // reads the same here.
        using var editor = new EditorHarness(EditorHarness.Beats(6), savedMap: make(), songSeconds: 90);
        Assert.Contains(fault, editor.Game.OpenError);
        Assert.Contains(fault, editor.Panel.LastMessage);
        Assert.Empty(editor.Mgr.listPlatform);
    }

    [Fact]
    public void AMapFileFarLargerThanASongCanHoldIsRefusedUnread()
    {
        using var play = new PlayHarness(Straight());
        string file = Path.Combine(play.Assets, "Data", "Song", PlayHarness.SongFile + ".ac");
        // Replaces the map the harness wrote. SetLength gives the size without any map text, and
        // the stream is closed before the load opens the file.
        using (var f = new FileStream(file, FileMode.Create)) f.SetLength(MapChecks.MaxFileBytes + 1);

        var e = Assert.Throws<MapFormatException>(() => MapChecks.LoadChecked(play.Context.Files, play.Catalogue.songs[0]));
        Assert.Contains("a map may be at most 8 MB", e.Message);
    }

    [Fact]
    public void EveryShippedMapKeepsTheLoadRules()
    {
        using var game = new Springbeat.Game.Core.GameContext(new Springbeat.Engine.Storage.AppFolders(Content.ContentTestData.AssetFolder, Path.GetTempPath()));
        // Null means no fault; the song's own length is passed for the rule on platforms past its
        // end.
        foreach (var song in game.Catalogue.songs)
            Assert.Null(MapChecks.LoadProblem(MapJson.LoadMap(game.Files, song.name_bin), song.audio!.Length));
    }

    private static SaveMapData With(SaveMapData map, Action<SaveMapData> change)
    {
        change(map);
        return map;
    }
}
