/*
 * Follows one settings store through the life of the render scale: unset, chosen, refused and
 * damaged. Each step of the single test builds on the value the step before it left in the store.
 */
using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class DisplaySettingsTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_render_scale_is_automatic_until_chosen_kept_once_chosen_and_a_damaged_value_reads_as_automatic()
    {
        var settings = new DisplaySettings(_scope.Store);
        Assert.Equal(DisplaySettings.Automatic, settings.RenderScalePercent);
        settings.RenderScalePercent = 75;
        Assert.Equal(75, new DisplaySettings(_scope.Store).RenderScalePercent);
        // A refused value must throw before anything is stored, which is why 75 is still read
        // afterwards.
        foreach (int bad in new[] { 49, 101, -5 })
            Assert.Throws<ArgumentOutOfRangeException>(() => settings.RenderScalePercent = bad);
        Assert.Equal(75, settings.RenderScalePercent);

        using var log = Log.Capture();
        _scope.Store.SetInt(DisplaySettings.KeyRenderScale, 30); // written by something else
        Assert.Equal(DisplaySettings.Automatic, settings.RenderScalePercent);
        Assert.Contains(log.Lines, l => l.Contains(DisplaySettings.KeyRenderScale) && l.Contains("automatic"));
    }
}
