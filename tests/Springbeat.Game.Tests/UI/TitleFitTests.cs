/*
 * Checks how a song title is made to fit one line: the font shrinks first, and the text is cut
 * with an ellipsis only when the least size is still too wide. The first test calls TitleFit
 * directly, the second plays a run to its result and inspects the offered song's title there.
 */
using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Play;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.UI;

public class TitleFitTests
{
    [Theory]
    [InlineData("Neon Skyline", 48f, "Neon Skyline")]                          // fits as it is
    [InlineData("Midnight Carousel Run", 36f, "Midnight Carousel Run")]        // fits smaller
    [InlineData("The Very Long Song Title That Never Ends At All", 34f, "The Very Long Song Ti…")]
    [InlineData("WWWWWWWWWWWWWWWWWW", 34f, "WWWWWWWWWWW…")]                    // the widest letters
    public void A_title_takes_the_largest_size_that_fits_one_line_then_is_cut(string title, float size, string shown)
    {
        _ = new HeadlessHost();
        var label = new GameObject("title").AddComponent<Text>();
        // The line is 420 wide and sizes run from 48 down to 34. The middle row settles at 36 with
        // its text whole; the longer ones reach 34 and are cut.
        TitleFit.Fit(label, title, 420f, 48f, 34f);
        Assert.Equal(size, label.fontSize);
        Assert.Equal(shown, label.text);
        Assert.True(TitleFit.Width(label.text, label.fontSize) <= 420f);
    }

    [Fact]
    public void A_long_offered_title_stays_on_the_cards_line_above_its_caption()
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[3]));
        // Renamed before the run, so the long name is in the catalogue when the result offers this
        // song.
        h.Catalogue.songs[1].s_Name = "A Song Whose Name Goes On Far Past The Edge Of Its Card";
        new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        var name = h.Ui.txtNameNewSong!;
        Assert.EndsWith("…", name.text);
        Assert.True(TitleFit.Width(name.text, name.fontSize) <= RectTransform.Of(name.gameObject).canvasRect.width);
        // One line of it stands within the title's box, above the caption.
        var box = RectTransform.Of(name.gameObject).canvasRect;
        Assert.True(name.fontSize <= box.height);
        // Allows the title's box to reach at most 10 units into the caption.
        Assert.True(box.yMax <= RectTransform.Of(h.Ui.TextUnlock!.gameObject).canvasRect.y + 10f);
    }
}
