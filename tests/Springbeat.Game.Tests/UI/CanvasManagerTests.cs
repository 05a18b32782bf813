/*
 * Checks which of the three panels CanvasManager leaves active after its operations, and what
 * clicks on the start and end panels do. Scene registers a builder with the world, loads it and
 * runs one frame; State turns the panels into a short string to compare.
 */
using Springbeat.Engine;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.UI;

public class CanvasManagerTests
{
    /// <summary>
    /// The counted action runs on every build, reloads included. The returned manager is the one
    /// from the first build, even after a reload has made another.
    /// </summary>
    private static (HeadlessHost Host, CanvasManager Panels) Scene(Action<SceneContext>? counted = null)
    {
        var host = new HeadlessHost();
        CanvasManager? made = null;
        host.World.Scenes.Register(0, "panels", ctx =>
        {
            counted?.Invoke(ctx);
            var go = new GameObject("Canvas");
            made = go.AddComponent<CanvasManager>();
            made.StartPan = new GameObject("Start", go.transform);
            made.EndPan = new GameObject("End", go.transform);
            made.LoadPan = new GameObject("Load", go.transform);
        });
        host.World.Scenes.LoadImmediate(0);
        host.RunFrames(1);
        return (host, made!);
    }

    private static string State(CanvasManager c) =>
        (c.StartPan!.activeSelf ? "S" : "-") + (c.EndPan!.activeSelf ? "E" : "-") + (c.LoadPan!.activeSelf ? "L" : "-");

    /// <summary>
    /// Panels start active, so the lone HideStartPanel row ends as -EL: hiding touches one panel,
    /// while showing one also switches the others off.
    /// </summary>
    [Theory]
    [InlineData("ShowStartPanel", "S--")]
    [InlineData("ShowEndPanel", "-E-")]
    [InlineData("ShowEndPanel HideEndPanel", "---")]
    [InlineData("ShowStartPanel HideStartPanel", "---")]
    [InlineData("HideStartPanel", "-EL")]
    [InlineData("ShowStartPanel ShowEndPanel", "-E-")]
    public void The_panel_operations_switch_the_panels(string operations, string expected)
    {
        var (_, c) = Scene();
        // Called by name through reflection, so the names in the rows must be public methods
        // without parameters.
        foreach (var op in operations.Split(' '))
            typeof(CanvasManager).GetMethod(op)!.Invoke(c, null);
        Assert.Equal(expected, State(c));
    }

    [Fact]
    public void The_end_panel_reloads_the_scene_and_the_start_panel_waits_for_a_run()
    {
        int builds = 0;
        var (host, c) = Scene(_ => builds++);
        c.ShowStartPanel();
        c.StartPanel_Click(); // no run in this scene: nothing to start, the panel stays
        Assert.True(c.StartPan!.activeSelf);
        c.EndPanel_Click();
        host.RunFrames(1);
        // One build came from Scene and the second from the reload. The old manager is then dead,
        // and the live instance is the one the reload made.
        Assert.Equal(2, builds);
        Assert.False(c.IsAlive);
        Assert.True(CanvasManager.HasLiveInstance);
    }
}
