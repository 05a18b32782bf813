using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Calibration;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Flow;

public class CalibrationTests
{
    /// <summary>The calibration screen, opened from the song list's TIMING button.</summary>
    private static CalibrationController Open(FlowHarness h)
    {
        h.Start(GameScenes.SongList);
        h.Click(h.Widget(h.SongList, "BtnTiming"));
        h.WaitForScene(GameScenes.Calibration, 5);
        return h.Find<CalibrationController>()!;
    }

    /// <summary>
    /// Taps with Space: each one lands in the frame after the song clock passes the click plus
    /// <paramref name="late"/>(k) seconds, as a player's press is seen with the window's next look
    /// at its events.
    /// </summary>
    private static void TapAlong(FlowHarness h, CalibrationController c, Func<int, double> late, int taps)
    {
        for (int k = 0; k < taps && c.Current == CalibrationController.Step.Tapping; k++)
        {
            double at = ClickTrack.ClickTime(k) + late(k);
            Assert.True(h.RunUntil(() => c.Clock.Time >= at, 5), $"the clock never reached click {k}");
            h.Input.TapKeyAt(h.World.Time.frameCount + 1, Key.Space);
            h.Host.RunFrames(2);
        }
    }

    [Theory]
    [InlineData(0.040, false)]   // a player who hears the sound 40 ms late
    [InlineData(-0.025, false)]  // one who taps ahead of the clicks
    [InlineData(0.060, true)]    // with two stray taps among the sixteen
    public void Sixteen_taps_give_the_audio_offset_stored_and_used_by_the_next_run(double late, bool strays)
    {
        using var h = new FlowHarness();
        var c = Open(h);
        h.Click(h.Widget(c, "BtnStart"));
        Assert.Equal(CalibrationController.Step.Tapping, c.Current);
        // A steady player: a few milliseconds either way; the strays are 120 ms off the rest.
        TapAlong(h, c, k => late + (k % 3 - 1) * 0.004 + (strays && k is 5 or 11 ? 0.12 : 0), TapOffsets.Wanted);

        Assert.Equal(CalibrationController.Step.Measured, c.Current);
        Assert.NotNull(c.LastMeasurement);
        // The press is placed within half a frame of where it was made.
        Assert.InRange(c.AudioOffsetMs, late * 1000 - 9, late * 1000 + 9);
        Assert.Equal(c.AudioOffsetMs, new TimingSettings(h.Store).AudioOffsetMs);

        // The next run's clock takes it up.
        h.Click(h.Widget(c, "BtnBack"));
        h.WaitForScene(GameScenes.SongList, 5);
        h.SongList.btnCenterClick();
        h.WaitForScene(GameScenes.Play, 10);
        Assert.Equal(c.AudioOffsetMs / 1000.0, AudioManager.Instance.Clock.AudioOffset, 6);
    }

    [Fact]
    public void Uneven_taps_measure_nothing_and_keep_the_stored_offset()
    {
        using var h = new FlowHarness(prepare: store => new TimingSettings(store).AudioOffsetMs = 30);
        var c = Open(h);
        Assert.Equal(30, c.AudioOffsetMs);
        h.Click(h.Widget(c, "BtnStart"));
        TapAlong(h, c, k => (k % 2 == 0 ? 1 : -1) * 0.08 + k * 0.004, TapOffsets.Wanted);
        Assert.Equal(CalibrationController.Step.Measured, c.Current);
        Assert.Null(c.LastMeasurement);
        Assert.Equal(30, new TimingSettings(h.Store).AudioOffsetMs);
    }

    [Fact]
    public void The_picture_check_nudges_the_picture_offset_and_reset_returns_both_to_zero()
    {
        using var h = new FlowHarness(prepare: store => new TimingSettings(store).AudioOffsetMs = 30);
        var c = Open(h);
        h.Click(h.Widget(c, "BtnStart"));
        TapAlong(h, c, _ => 0.02, TapOffsets.Wanted);
        h.Click(h.Widget(c, "BtnPicture"));
        Assert.Equal(CalibrationController.Step.Picture, c.Current);
        h.Click(h.Widget(c, "BtnLater"));
        h.Click(h.Widget(c, "BtnLater"));
        h.Input.TapKeyAt(h.World.Time.frameCount + 1, Key.Left);
        h.Host.RunFrames(2);
        Assert.Equal(CalibrationController.PictureStep, c.PictureOffsetMs);
        Assert.Equal(CalibrationController.PictureStep, new TimingSettings(h.Store).PictureOffsetMs);
        Assert.Equal(CalibrationController.PictureStep / 1000.0, c.Clock.PictureOffset, 6);

        // With each click the pad flashes: in the frame the clock crosses the click.
        int flashes = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            h.Host.RunFrames(1);
            if (c.Flash!.color.a > 0.5f && (c.Clock.PreviousTime < ClickTrack.ClickTime(ClickTrack.Nearest(c.Clock.Time).Index))) flashes++;
        }
        Assert.InRange(flashes, 4, 6); // three seconds of clicks 0.6 s apart

        h.Click(h.Widget(c, "BtnReset"));
        var stored = new TimingSettings(h.Store);
        Assert.Equal((0, 0), (stored.AudioOffsetMs, stored.PictureOffsetMs));
        Assert.Equal((0, 0), (c.AudioOffsetMs, c.PictureOffsetMs));
    }

    [Theory]
    [InlineData(700, 0)]      // beyond what is believed: falls back to 0
    [InlineData(-120, -120)]
    public void A_stored_offset_out_of_range_falls_back_to_zero(int stored, int read)
    {
        using var h = new FlowHarness(prepare: store => store.SetInt(TimingSettings.KeyAudioOffset, stored));
        Assert.Equal(read, new TimingSettings(h.Store).AudioOffsetMs);
    }
}
