/*
 * Checks that saving writes what the editor shows, that opening reads it back, and that a failure
 * leaves the file on disk alone. The tests press BtnSave on an EditorHarness, then load the file
 * through MapJson and compare it with the live platforms or with the map that was opened. In a
 * saved map the stars form one flat list in platform order, and countStar says how many belong to
 * each platform. In the scene, child 0 of a platform is its trampoline and its stars follow from
 * child 1.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;

namespace Springbeat.Game.Tests.Editor;

public class SaveTests
{
    /// <summary>Eight platforms laid out, platform 5 sliding, a colour-change platform added, stars placed.</summary>
    private static EditorHarness Authored()
    {
        // The beats are 0.3 s apart, too close for the layout to make a platform slide, so
        // platform 5 is the only one that does. Platforms stand at z = 10, 13, 16, 19 and so on.
        var h = new EditorHarness(EditorHarness.Beats(8, 1f, 0.3f), seed: 21);
        h.ClickWidget("BtnLayout");
        h.Frame(0, 7);
        h.ClickPlatform(5, 1);
        h.Panel.sliderSpeedMovePlatform!.value = 0.2f;
        // A middle click beside the track empties the selection before the next platform is added.
        h.Click(h.ScreenOf(0) - new Vector2(400f, 0f), 2);
        // 17.5 lies between platforms 2 (z = 16) and 3 (z = 19), so the new platform takes index 3
        // and the sliding one moves from 5 to 6.
        h.Tap(Key.W, h.ScreenOfWorld(new Vector3(0f, 0f, 17.5f)));
        // Stars come last because their places depend on the final platforms and on which of them
        // slide.
        h.ClickWidget("BtnStars");
        return h;
    }

    [Fact]
    public void Saving_writes_the_encrypted_map_that_the_run_reads_back()
    {
        using var h = Authored();
        using var log = Log.Capture();
        var m = h.Mgr;
        h.ClickWidget("BtnSave");

        Assert.False(m.LastSaveFailed);
        Assert.Contains("Saved", h.Panel.LastMessage);
        Assert.Contains(log.Lines, l => l.EndsWith("/Data/Song/" + EditorHarness.SongFile + ".ac", StringComparison.Ordinal));
        string file = File.ReadAllText(h.MapPath);
        Assert.DoesNotContain("\n", file);
        // Throws if the file is not Base64, which fails the test.
        Convert.FromBase64String(file);

        var map = MapJson.LoadMap(h.Context.Files, EditorHarness.SongFile);
        Assert.Equal(10f, map.GameSpeed);
        Assert.Equal(9, map.ListPlatform.Count);
        // Runs on across platforms as the index into the flat star list.
        int star = 0;
        for (int i = 0; i < 9; i++)
        {
            var rec = map.ListPlatform[i];
            var p = m.listPlatform[i].transform;
            var pg = h.Pg(i);
            Assert.Equal(i, rec.ID);
            Assert.Equal(p.position, rec.Position);
            Assert.Equal(pg.isPlatformChangeColor, rec.isPlatChangeColor);
            Assert.Equal(pg.isMovement, rec.isMove);
            Assert.Equal(pg.movespeed, rec.moveSpeed);
            Assert.Equal(pg.indexMain, rec.mainIndex);
            var pad = Assert.Single(rec.ChildPosition);
            // A sliding trampoline is saved where it was put, not where its slide on screen has it.
            Assert.Equal(pg.SavedPlace(0), pad);
            if (!pg.isMovement) Assert.Equal(p.GetChild(0).localPosition, pad);
            // The trampoline is child 0, so the remaining children are stars.
            Assert.Equal(p.childCount - 1, rec.countStar);
            // Without a star the stored rotation is the all-zero quaternion, not the identity.
            if (rec.countStar > 0) Assert.Equal(p.GetChild(1).localRotation, rec.rotateStar);
            else Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), rec.rotateStar);
            for (int k = 0; k < rec.countStar; k++, star++)
                Assert.Equal(p.GetChild(1 + k).position, map.ListStar[star]);
        }
        // No star may be left over that no platform counts.
        Assert.Equal(star, map.ListStar.Count);
        Assert.True(map.ListPlatform[3].isPlatChangeColor); // the W platform at z = 17.5
        Assert.True(map.ListPlatform[6].isMove);
        Assert.Equal(0.2f, map.ListPlatform[6].moveSpeed);
        // No star next to the sliding platform; one on every other jump.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 0, 1 }, map.ListPlatform.Select(r => r.countStar).ToArray());
    }

    [Fact]
    public void A_platform_deleted_with_its_star_leaves_no_star_behind_even_in_the_same_frame()
    {
        // Six platforms 5 units apart get five stars, one for each jump. The star at z = 22.5 lies
        // halfway between platforms 2 and 3 and belongs to platform 3.
        using var h = new EditorHarness(EditorHarness.Beats(6));
        var m = h.Mgr;
        h.Frame(0, 5);
        m.GenerateAllStar();
        h.ClickPlatform(3, 1);
        h.Tap(Key.R);
        h.ClickWidget("BtnSave");
        var map = MapJson.LoadMap(h.Context.Files, EditorHarness.SongFile);
        Assert.Equal(5, map.ListPlatform.Count);
        Assert.Equal(4, map.ListStar.Count);
        Assert.DoesNotContain(map.ListStar, s => MathF.Abs(s.Z - 22.5f) < 0.01f);

        // Stars placed twice and a save, all in one frame: the old stars do not count.
        m.GenerateAllStar();
        m.GenerateAllStar();
        // Called directly, without a frame in between, so stars replaced by the second call may
        // still be waiting to be removed.
        var again = m.BuildMapData();
        Assert.Equal(again.ListStar.Count, again.ListPlatform.Sum(r => r.countStar));
        Assert.Equal(4, again.ListStar.Count);
    }

    [Fact]
    public void A_failing_write_says_so_and_keeps_the_earlier_file()
    {
        using var h = Authored();
        h.ClickWidget("BtnSave");
        byte[] before = File.ReadAllBytes(h.MapPath);

        // Changes the map, so a write that went through after all would leave bytes that differ
        // from the earlier file.
        h.Mgr.ClearListStar();
        Directory.CreateDirectory(h.MapPath + ".tmp"); // the save's temporary file cannot be made
        using var log = Log.Capture();
        h.ClickWidget("BtnSave");

        Assert.True(h.Mgr.LastSaveFailed);
        Assert.Contains("could not be saved", h.Panel.LastMessage);
        Assert.Equal(h.Panel.LastMessage, h.Panel.txtMessage!.text);
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(h.MapPath));
    }

    /// <summary>Four platforms with every stored field in use: a colour change, a slide, a second trampoline and a main one beyond the first, turned stars.</summary>
    private static SaveMapData EveryField()
    {
        // 12.5 differs from the speed of 10 that a new map gets, so a speed that was not read from
        // the file would show.
        var saved = new SaveMapData { GameSpeed = 12.5f };
        for (int i = 0; i < 4; i++)
        {
            saved.ListPlatform.Add(new PlatformSaveData
            {
                ID = i,
                Position = new Vector3(0f, 0f, 15f + i * 7f),
                ChildPosition = { new Vector3(-1f + i * 0.6f, 0f, 0f), new Vector3(2f, 0f, 0f) },
                isMove = i == 2,
                moveSpeed = i == 2 ? 0.3f : 0f,
                isPlatChangeColor = i == 1,
                countStar = i is 1 or 3 ? 1 : 0,
                mainIndex = i == 3 ? 1 : 0,
                rotateStar = i is 1 or 3 ? Quaternion.CreateFromYawPitchRoll(0.1f * i, 0f, 0f) : default,
            });
            // One star for each platform with countStar 1, added in platform order, as the flat
            // list requires.
            if (i is 1 or 3) saved.ListStar.Add(new Vector3(0.25f, 3f, 12f + i * 7f));
        }
        return saved;
    }

    /// <summary>
    /// The context is needed only to load the map and is gone when the method returns; the data it
    /// hands back stays usable.
    /// </summary>
    private static SaveMapData Shipped(string name)
    {
        using var game = new Springbeat.Game.Core.GameContext(new Springbeat.Engine.Storage.AppFolders(Content.ContentTestData.AssetFolder, Path.GetTempPath()));
        return MapJson.LoadMap(game.Files, name);
    }

    public static TheoryData<string> OpenedMaps => new() { "every field", "glass_harbour" };

    [Theory]
    [MemberData(nameof(OpenedMaps))]
    public void Opening_a_map_shows_everything_it_holds_and_saving_it_again_writes_the_same_file(string which)
    {
        var saved = which == "every field" ? EveryField() : Shipped(which);
        // The track has six beats but neither map has six platforms, so the counts below show that
        // the saved map is opened and not a new one made from the beats.
        using var h = new EditorHarness(EditorHarness.Beats(6), savedMap: saved, songSeconds: 130);
        string before = File.ReadAllText(h.MapPath);
        var m = h.Mgr;

        Assert.Equal(saved.GameSpeed, m.GameSpeed);
        Assert.Equal(saved.GameSpeed, h.Game.GameSpeed);
        Assert.Equal(saved.ListPlatform.Count, m.listPlatform.Count);
        Assert.Equal(saved.ListStar.Count, m.listStar.Count);
        int star = 0;
        for (int i = 0; i < saved.ListPlatform.Count; i++)
        {
            var rec = saved.ListPlatform[i];
            var p = m.listPlatform[i].transform;
            var pg = h.Pg(i);
            Assert.Equal(rec.Position, p.position);
            Assert.Equal(rec.ChildPosition[0], p.GetChild(0).localPosition);
            Assert.Equal(rec.isPlatChangeColor, pg.isPlatformChangeColor);
            Assert.Equal(rec.isMove, pg.isMovement);
            Assert.Equal(rec.moveSpeed, pg.movespeed);
            Assert.Equal(rec.mainIndex, pg.indexMain);
            // Holds for the platforms with two trampolines as well: the second one is not a child
            // in the scene, and the editor has to keep it elsewhere for the save.
            Assert.Equal(rec.countStar, p.childCount - 1);
            for (int k = 0; k < rec.countStar; k++, star++)
            {
                Assert.Equal(saved.ListStar[star], p.GetChild(1 + k).position);
                Assert.Equal(rec.rotateStar, p.GetChild(1 + k).localRotation);
            }
        }
        if (which == "glass_harbour")
        {
            // Counts taken from the shipped map; they have to follow when that map is built anew
            // with other content.
            Assert.Equal(154, m.listStar.Count);
            Assert.Equal(6, m.listPlatform.Count(p => p.GetComponent<PlatformGenerate>()!.isMovement));
            Assert.Equal(9, m.listPlatform.Count(p => p.GetComponent<PlatformGenerate>()!.isPlatformChangeColor));
        }

        // The sliding platforms slide on screen a while; saving writes the map as it was opened.
        h.Host.RunFrames(45);
        h.ClickWidget("BtnSave");
        Assert.False(m.LastSaveFailed, m.LastSaveMessage);
        Assert.Equal(before, File.ReadAllText(h.MapPath));
    }

    [Fact]
    public void Saving_an_opened_map_writes_what_was_opened_plus_the_authors_edits()
    {
        var saved = EveryField();
        using var h = new EditorHarness(EditorHarness.Beats(6), savedMap: saved);
        h.Frame(0, 3);
        // Platform 3 (two trampolines, the second its main one) is moved to the left by hand.
        h.ClickPlatform(3, 1);
        h.Tap(Key.E);
        // Left moves a trampoline 0.025 a frame, so eight frames take it from 0.8 to about 0.6 and
        // the second one from 2 to about 1.8.
        h.Hold(Key.Left, 8);
        h.Tap(Key.E);
        h.ClickWidget("BtnSave");

        var back = MapJson.LoadMap(h.Context.Files, EditorHarness.SongFile);
        float moved = back.ListPlatform[3].ChildPosition[0].X - saved.ListPlatform[3].ChildPosition[0].X;
        Assert.True(moved < -0.1f, $"moved by {moved}");
        // Its second trampoline went along; every other field of the map is as it was opened.
        Assert.Equal(saved.ListPlatform[3].ChildPosition[1].X + moved, back.ListPlatform[3].ChildPosition[1].X, 4);
        // The moved places have been checked, so the opened ones are put back and the JSON
        // comparison covers the other fields in one go.
        back.ListPlatform[3].ChildPosition = saved.ListPlatform[3].ChildPosition;
        Assert.Equal(MapJson.ToJson(saved), MapJson.ToJson(back));
    }

    [Fact]
    public void A_map_that_cannot_be_read_is_reported_and_never_overwritten()
    {
        using var h = new EditorHarness("1#2#3");
        // Damage the song's map and open the editor on it again.
        Directory.CreateDirectory(Path.GetDirectoryName(h.MapPath)!);
        File.WriteAllText(h.MapPath, "this is not a map");
        using var log = Log.Capture();
        // Loading the scene again makes the editor read the damaged file; the first load in the
        // harness took place before the file was there.
        h.Host.World.Scenes.LoadImmediate(Springbeat.Game.Scenes.GameScenes.Editor);
        h.Host.RunFrames(1);

        Assert.NotNull(h.Game.OpenError);
        Assert.Contains("cannot be read", h.Panel.LastMessage);
        Assert.Contains(log.Lines, l => l.Contains("cannot open the map", StringComparison.Ordinal));
        Assert.Empty(h.Mgr.listPlatform);
        // The editor is empty now, so a save that went through would replace the author's file
        // with an empty map.
        h.ClickWidget("BtnSave");
        Assert.True(h.Mgr.LastSaveFailed);
        Assert.Equal("this is not a map", File.ReadAllText(h.MapPath));
    }
}
