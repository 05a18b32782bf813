/*
 * Draws a scene in a window and saves the last frame as a PNG, by adding a frame count, an output
 * path and a fixed window size to the common options and running an ordinary window session with
 * them.
 */
using System.CommandLine;
using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Commands;

/// <summary><c>springbeat screenshot --scene NAME --frames F --out FILE.png</c>: draws F frames and saves the last one.</summary>
public sealed class ScreenshotCommands : ICommandGroup
{
    public const int DefaultFrames = 30;

    public void AddTo(RootCommand root, CommonOptions common)
    {
        var output = new Option<string>("--out") { Description = "The PNG file to write", HelpName = "FILE.png", Required = true };
        // Blank text is tested first, which also covers null before EndsWith is called on it; the
        // ending may be in either case, so "A.PNG" passes.
        output.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--out takes a file name ending in .png, not \"{v}\"");
        });
        var cmd = new Command("screenshot", "Draw a scene for some frames in a window and save the last frame as a PNG");
        cmd.Add(output);
        cmd.SetAction(parse =>
        {
            var options = common.Read(parse);
            // A frame count of 0 or less becomes DefaultFrames, so the session always has a last
            // frame to save and an end.
            options = options with
            {
                Frames = options.Frames > 0 ? options.Frames : DefaultFrames,
                ScreenshotPath = parse.GetValue(output),
                // A picture of a known size: 540 × 960 unless --windowed says.
                FixedWindowSize = true,
            };
            return WindowSession.Run(options);
        });
        root.Add(cmd);
    }
}
