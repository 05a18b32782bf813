/*
 * Covers the command line at three depths. Wrong arguments go through CommandLineApp.Run inside
 * the test process, with a StringWriter catching the errors. The lack of a display is tried on a
 * separately started program, whose environment can differ from the test's. The command tree and
 * the option parsers are called directly, without running a command.
 */
using Springbeat.Desktop.Commands;

namespace Springbeat.Desktop.Tests.Commands;

public class CommandLineTests
{
    /// <summary>
    /// Both variables are listed because a window could open through either X11 or Wayland.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Values on both sides of a range are tried: a render scale of 40 or 101 is refused, while 50
    /// and 100 parse in the last test. A typed 0 is refused too, although "auto" parses to 0.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("--fps", "-3")]
    [InlineData("--fps", "fast")]
    [InlineData("--frames", "-1")]
    [InlineData("--windowed", "50x50")]
    [InlineData("--windowed", "wide")]
    [InlineData("screenshot")]
    [InlineData("screenshot", "--out", "picture.jpg")]
    [InlineData("--no-such-option")]
    [InlineData("--timer-scale", "0")]
    [InlineData("--timer-scale", "1.5")]
    [InlineData("--timer-scale", "soon")]
    [InlineData("--render-scale", "40")]
    [InlineData("--render-scale", "101")]
    [InlineData("--render-scale", "0")]
    [InlineData("--render-scale", "sharp")]
    public void Wrong_commands_and_values_get_one_line_and_exit_code_2(params string[] args)
    {
        var error = new StringWriter();
        int code = CommandLineApp.Run(args, error);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so one written line
        // counts as one.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("springbeat: ", lines[0]);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_2()
    {
        using var dir = new TempFolder();
        var run = ProgramRun.Start(new[] { "--data-dir", dir.Path, "--scene", "gallery" }, NoDisplay);
        Assert.Equal(2, run.ExitCode);
        var lines = run.OwnErrorLines;
        Assert.Single(lines);
        Assert.Contains("no window can open here", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Equal("", run.Output.Trim());

        // The screenshot command has to fail the same way and must not leave a picture file
        // behind.
        var shot = ProgramRun.Start(new[] { "screenshot", "--scene", "gallery", "--out", Path.Combine(dir.Path, "x.png"), "--data-dir", dir.Path }, NoDisplay);
        Assert.Equal(2, shot.ExitCode);
        Assert.Contains("no window can open here", Assert.Single(shot.OwnErrorLines));
        Assert.False(File.Exists(Path.Combine(dir.Path, "x.png")));
    }

    /// <summary>
    /// Compares the registry with the groups found by reflection. Both lists are sorted, since only
    /// membership matters, and a group registered twice fails as surely as one left out.
    /// </summary>
    [Fact]
    public void Every_command_group_is_found_and_the_common_options_reach_subcommands()
    {
        // The registry names its groups (the trimmed program cannot look for them): none may be left out.
        var written = typeof(ICommandGroup).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(ICommandGroup).IsAssignableFrom(t)).Select(t => t.Name).Order();
        Assert.Equal(written, CommandRegistry.Groups().Select(g => g.GetType().Name).Order());
        var root = CommandRegistry.BuildRoot();
        foreach (var name in new[] { "play", "autoplay", "editor", "maps", "songs", "screenshot" })
            Assert.Contains(root.Subcommands, c => c.Name == name);
        Assert.Contains(root.Subcommands, c => c.Name == "screenshot");
        // Parsing alone runs nothing. The common options stand after the subcommand's name, so an
        // empty error list shows that they are accepted there.
        var parse = root.Parse(new[] { "screenshot", "--out", "a.png", "--fps", "0", "--windowed", "600x800", "--seed", "7", "--stats" });
        Assert.Empty(parse.Errors);
        // The separator may be a capital X, but a missing height or a negative width is refused.
        Assert.True(CommonOptions.TryParseSize("600X800", out int w, out int h));
        Assert.Equal((600, 800), (w, h));
        Assert.False(CommonOptions.TryParseSize("600x", out _, out _));
        Assert.False(CommonOptions.TryParseSize("-600x800", out _, out _));
        // "auto" is accepted in either case and yields 0, and the percent sign is optional: "75%"
        // gives 75.
        foreach (var (text, percent) in new[] { ("auto", 0), ("AUTO", 0), ("50", 50), ("75%", 75), ("100", 100) })
        {
            Assert.True(CommonOptions.TryParseRenderScale(text, out int p), text);
            Assert.Equal(percent, p);
        }
    }
}
