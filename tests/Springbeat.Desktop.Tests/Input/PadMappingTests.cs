/*
 * Checks how RaylibInputSource.RaylibButton translates the engine's pad buttons to raylib's, by
 * walking the whole enum and then pinning four positions.
 */
using Springbeat.Desktop.Input;
using PadButton = Springbeat.Engine.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Springbeat.Desktop.Tests.Input;

public class PadMappingTests
{
    [Fact]
    public void Every_pad_button_the_game_reads_is_a_raylib_button_of_its_own_where_it_sits_on_the_pad()
    {
        var seen = new HashSet<RaylibButton>();
        // None and Count bound the walk, so a button added between them is checked too; Add
        // returns false when two share a raylib button.
        for (var b = PadButton.None + 1; b < PadButton.Count; b++)
        {
            var r = RaylibInputSource.RaylibButton(b);
            Assert.NotEqual(RaylibButton.Unknown, r);
            Assert.True(seen.Add(r), $"{b} shares {r}");
        }
        Assert.Equal(RaylibButton.RightFaceDown, RaylibInputSource.RaylibButton(PadButton.South));
        Assert.Equal(RaylibButton.RightFaceRight, RaylibInputSource.RaylibButton(PadButton.East));
        Assert.Equal(RaylibButton.MiddleRight, RaylibInputSource.RaylibButton(PadButton.Start));
        Assert.Equal(RaylibButton.LeftFaceLeft, RaylibInputSource.RaylibButton(PadButton.DPadLeft));
    }
}
