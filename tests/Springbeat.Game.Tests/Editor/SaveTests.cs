using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Editor;

public class SaveTests
{
    /// <summary>Eight platforms laid out, platform 5 sliding, a colour-change platform added, stars placed.</summary>
    private static EditorHarness Authored()
    {
        var h = new EditorHarness(EditorHarness.Beats(8, 1f, 0.3f), seed: 21);
        h.ClickWidget("BtnLayout");
        h.Frame(0, 7);
        h.ClickPlatform(5, 1);
        h.Panel.sliderSpeedMovePlatform!.value = 0.2f;
        h.Click(h.ScreenOf(0) - new Vector2(400f, 0f), 2);
        h.Tap(Key.W, h.ScreenOfWorld(new Vector3(0f, 0f, 17.5f)));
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
        Convert.FromBase64String(file);

        var map = MapJson.LoadMap(h.Context.Files, EditorHarness.SongFile);
        Assert.Equal(10f, map.GameSpeed);
        Assert.Equal(9, map.ListPlatform.Count);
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
            // A sliding trampoline has moved on by a step since the save.
            Assert.True(Vector3.Distance(p.GetChild(0).localPosition, pad) <= (pg.isMovement ? 0.05f : 0f), $"platform {i}: {pad}");
            Assert.Equal(p.childCount - 1, rec.countStar);
            if (rec.countStar > 0) Assert.Equal(p.GetChild(1).localRotation, rec.rotateStar);
            else Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), rec.rotateStar);
            for (int k = 0; k < rec.countStar; k++, star++)
                Assert.Equal(p.GetChild(1 + k).position, map.ListStar[star]);
        }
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

    [Fact]
    public void Reopening_a_song_shows_its_saved_places_and_speed_only()
    {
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
                countStar = i > 0 ? 1 : 0,
                mainIndex = 0,
            });
            if (i > 0) saved.ListStar.Add(new Vector3(0f, 3f, 12f + i * 7f));
        }
        string beats = EditorHarness.Beats(6);
        using var h = new EditorHarness(beats, savedMap: saved);
        var m = h.Mgr;

        Assert.Equal(EditorHarness.SongFile, m.NameSong);
        Assert.Equal(beats, m.timeData);
        Assert.Equal(12.5f, m.GameSpeed);
        Assert.Equal(12.5f, h.Game.GameSpeed);
        Assert.Equal(4, m.listPlatform.Count);
        Assert.Empty(m.listStar);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector3(0f, 0f, 15f + i * 7f), m.listPlatform[i].transform.position);
            Assert.Equal(new Vector3(-1f + i * 0.6f, -0.6f, 0f), m.listPlatform[i].transform.GetChild(0).localPosition);
            Assert.False(h.Pg(i).isMovement);
            Assert.False(h.Pg(i).isPlatformChangeColor);
            Assert.Equal(1, m.listPlatform[i].transform.childCount);
        }
        // The beat lines come from the song's beats even though its map was opened.
        Assert.Equal(6, h.Panel.gameObject.GetComponent<Springbeat.Game.Editor.EditorOverlay>()!.BeatLineCount);

        h.ClickWidget("BtnReload");
        Assert.Equal(6, m.listPlatform.Count);
        Assert.Equal(10f, m.GameSpeed);
    }

    [Fact]
    public void A_map_that_cannot_be_read_is_reported_and_never_overwritten()
    {
        using var h = new EditorHarness("1#2#3");
        // Damage the song's map and open the editor on it again.
        Directory.CreateDirectory(Path.GetDirectoryName(h.MapPath)!);
        File.WriteAllText(h.MapPath, "this is not a map");
        using var log = Log.Capture();
        h.Host.World.Scenes.LoadImmediate(Springbeat.Game.Scenes.GameScenes.Editor);
        h.Host.RunFrames(1);

        Assert.NotNull(h.Game.OpenError);
        Assert.Contains("cannot be read", h.Panel.LastMessage);
        Assert.Contains(log.Lines, l => l.Contains("cannot open the map", StringComparison.Ordinal));
        Assert.Empty(h.Mgr.listPlatform);
        h.ClickWidget("BtnSave");
        Assert.True(h.Mgr.LastSaveFailed);
        Assert.Equal("this is not a map", File.ReadAllText(h.MapPath));
    }
}
