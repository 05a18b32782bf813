/*
 * Checks single play and interface components outside a full run, each on a few hand-built
 * objects. A test creates a HeadlessHost, wires the component's references itself, then either
 * calls the method under test directly or runs frames and reads the resulting position, texture,
 * fill or caption. The host comes first because the objects are built in its world, and references
 * are set before the first frame runs.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Play;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Play;

public class ComponentTests
{
    [Theory]
    [InlineData(0.0f, 1.0f, 4.0f)]    // a whole screen right: 13.2, held at 4
    [InlineData(3.0f, 0.1f, 4.0f)]    // 3 + 1.32, held at 4
    [InlineData(3.0f, -0.1f, 1.68f)]
    [InlineData(0.0f, -0.2f, -2.64f)]
    public void Steering_is_measured_from_the_drag_start_and_held_within_bounds(float startX, float drag, float expected)
    {
        _ = new HeadlessHost();
        PlayerController pc;
        using (World.Current.Build())
        {
            var go = new GameObject("player");
            var move = new GameObject("move", go.transform);
            var body = new GameObject("body", move.transform);
            pc = go.AddComponent<PlayerController>();
            pc.playerMove = move.transform;
            pc.playerBody = body.transform;
            move.transform.localPosition = new Vector3(startX, 0f, 0f);
        }
        // The expected positions in the cases are worked out from this factor, so a changed scale
        // fails here first and explains the rest.
        Assert.Equal(13.2f, pc.WipeScale, 4);
        // Private drag start: a press records the ball's place, then Movement is relative to it.
        typeof(PlayerController).GetField("_startPlayerPos", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(pc, pc.playerMove.localPosition);
        // The drag is multiplied by the scale and added to the recorded start, then bounded: from
        // 0, a drag of −0.2 gives −0.2 × 13.2 = −2.64.
        pc.Movement(drag);
        Assert.Equal(expected, pc.playerMove.localPosition.X, 4);
    }

    [Fact]
    public void Scenery_tiles_jump_ahead_every_stretch_of_travel()
    {
        var host = new HeadlessHost();
        MovementController mc;
        Transform graphic;
        using (host.World.Build())
        {
            var rig = new GameObject("rig");
            rig.AddComponent<Rigidbody>();
            mc = rig.AddComponent<MovementController>();
            graphic = new GameObject("graphic").transform;
            new GameObject("a", graphic);
            new GameObject("b", graphic);
            mc.Graphic = graphic;
        }
        host.RunFrames(1);
        mc.transform.position = new Vector3(0, 0, 24.9f);
        host.RunFrames(1);
        // The step is due at exactly 25 units of travel: 24.9 gives none, and 25 moves the first
        // tile.
        Assert.Equal(0, mc.RecycleSteps);
        mc.transform.position = new Vector3(0, 0, 25f);
        host.RunFrames(1);
        // Both tiles start at 0 and a step adds 50 to one of them, in turn. Steps at 25, 50 and 75
        // move a, b and a again, hence 100 and 50 at the end.
        Assert.Equal(50f, graphic.GetChild(0).localPosition.Z);
        mc.transform.position = new Vector3(0, 0, 50f);
        host.RunFrames(1);
        mc.transform.position = new Vector3(0, 0, 75f);
        host.RunFrames(1);
        Assert.Equal(100f, graphic.GetChild(0).localPosition.Z); // third step moves the first tile again
        Assert.Equal(50f, graphic.GetChild(1).localPosition.Z);
    }

    /// <summary>
    /// With three textures a good landing takes the second and a perfect one the third. With two,
    /// an ordinary platform keeps its normal texture for a good landing, while a special one shows
    /// the second for both.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Ordinary, 3, 1, 2)]
    [InlineData(PlatformType.Ordinary, 2, 0, 1)]
    [InlineData(PlatformType.Special, 2, 1, 1)]
    [InlineData(PlatformType.Last, 3, 1, 2)]
    public void Landing_textures_follow_the_type_and_the_set_length(PlatformType type, int length, int good, int perfect)
    {
        _ = new HeadlessHost();
        // Separate objects, because Assert.Same compares references and not pixels.
        var textures = Enumerable.Range(0, length).Select(i => Texture.Checker(2 + i, Color.white, Color.black)).ToArray();
        var p = new GameObject("p").AddComponent<Platform>();
        // The same array serves as all three sets, so the type can only show through the index it
        // picks.
        p.SetTextureSets(textures, textures, textures);
        p.Type = type;
        p.ChangeTypeTexture();
        Assert.Same(textures[0], p.NormalTexture);
        Assert.Same(textures[good], p.TriggerTexture);
        Assert.Same(textures[perfect], p.PerfectTexture);
    }

    [Fact]
    public void Count_down_ring_fills_in_110_steps_and_stays_full()
    {
        var host = new HeadlessHost(new GameContext());
        var ring = new GameObject("ring");
        var img = ring.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillAmount = 0f;
        // Inactive while the counter is attached, so counting cannot begin before its image is
        // set.
        ring.SetActive(false);
        var count = ring.AddComponent<AnimCount>();
        count.Counter = img;
        Assert.Equal(110, count.count);
        ring.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(1f / 110f, img.fillAmount, 5);
        // Leaves 109 steps to finish in 5.6 seconds, so a step may take at most about 0.051
        // seconds.
        host.RunSeconds(5.6);
        Assert.Equal(1f, img.fillAmount, 5);
        // Switching the ring off and on must not restart a finished count; a restart would show
        // only a few 110ths after ten frames.
        ring.SetActive(false);
        ring.SetActive(true);
        host.RunFrames(10);
        Assert.Equal(1f, img.fillAmount, 5);
    }

    /// <summary>
    /// A third is 33.3 percent and reads 34, but 99.5 reads 99, because 100 is kept for a bar that
    /// is really full.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, "34% COMPLETED")]
    [InlineData(0.5f, "50% COMPLETED")]
    [InlineData(0.995f, "99% COMPLETED")]
    [InlineData(1f, "100% COMPLETED")]
    [InlineData(0f, "0% COMPLETED")]
    public void Progress_caption_is_the_ceiling_except_just_below_a_full_bar(float progress, string caption)
    {
        var host = new HeadlessHost(new GameContext());
        // The bar stands on the result panel: it starts from the overlay's progress.
        new GameObject("overlay").AddComponent<UIGamePlayController>();
        var go = new GameObject("bar");
        var img = go.AddComponent<Image>();
        img.fillAmount = 0f;
        var text = new GameObject("t").AddComponent<Text>();
        // A text the bar would never produce, so the 0% case proves that the caption was written.
        text.text = "unset";
        var bar = go.AddComponent<LoadPersent>();
        bar.imgLoad = img;
        bar.txtPercent = text;
        // The bar takes its starting value from the overlay in this frame, so the progress under
        // test is set only afterwards.
        host.RunFrames(1);
        bar.percent = progress;
        host.RunSeconds(1.2);
        Assert.Equal(progress, img.fillAmount, 5);
        Assert.Equal(caption, text.text);
    }
}
