/*
 * Declares the options shared by the commands, checks their values while the command line is
 * parsed, and turns a parse result into a DesktopOptions. One instance serves a whole root
 * command: the constructor attaches the validators, AddTo registers the options, and Read later
 * looks the values up by those same option objects. A validator reports a bad value through
 * AddError, and CommandLineApp.Run stops on any parse error before a command is invoked, so Read
 * relies on values that have passed. The static TryParse methods serve both the validators and
 * Read, which keeps the two in agreement on what a text means.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Game.Ads;
using Springbeat.Game.Data;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// The options every command takes (set on the root and inherited by subcommands): folders, seed,
/// frame rate, window size, font, figures at exit, frame limit and scene.
/// </summary>
public sealed class CommonOptions
{
    public Option<string?> Assets { get; } = new("--assets") { Description = "The asset folder (default: assets next to the program or in the source tree)", HelpName = "DIR", Recursive = true };
    public Option<string?> DataDir { get; } = new("--data-dir") { Description = "The user data folder (default: $XDG_DATA_HOME/springbeat or ~/.local/share/springbeat)", HelpName = "DIR", Recursive = true };
    /// <summary>
    /// Has no validator, so any whole number the parser accepts is a seed, negative ones included;
    /// null means none was given.
    /// </summary>
    public Option<int?> Seed { get; } = new("--seed") { Description = "Seed of the game's random draws (the same seed and input give the same run)", HelpName = "S", Recursive = true };
    /// <summary>
    /// Null and 0 differ: null leaves the rate to the default, while 0 asks for no cap, so Read
    /// passes the value on without replacing null.
    /// </summary>
    public Option<int?> Fps { get; } = new("--fps") { Description = "Frame rate cap, 0 for unlimited (default: 60, or what the game asks for)", HelpName = "N", Recursive = true };
    public Option<string?> Windowed { get; } = new("--windowed") { Description = "Window size in pixels (by default the largest 9:16 window the screen's work area holds, or the size and place it was left at)", HelpName = "WxH", Recursive = true };
    public Option<string?> Font { get; } = new("--font") { Description = "A TrueType font file for the interface", HelpName = "FILE", Recursive = true };
    public Option<bool> Stats { get; } = new("--stats") { Description = "Print frame time figures at exit: frames=N median_ms=X p99_ms=Y max_ms=Z, with the start-up, render scale and allocation figures", Recursive = true };
    public Option<int?> Frames { get; } = new("--frames") { Description = "Stop after this many frames", HelpName = "N", Recursive = true };
    public Option<string?> Ads { get; } = new("--ads") { Description = "Whether ads load (fill), never load (none) or fail (fail); default fill", HelpName = "fill|none|fail", Recursive = true };
    public Option<float?> TimerScale { get; } = new("--timer-scale") { Description = "Multiply the game's own waits (continue offer, end of run, ad close) by F, 0 < F <= 1 (for tests of the whole game)", HelpName = "F", Recursive = true };
    public Option<string?> RenderScale { get; } = new("--render-scale") { Description = "How finely the 3D view is drawn, in percent of the window (50 to 100), or auto (default: the stored choice, else auto)", HelpName = "auto|PERCENT", Recursive = true };
    public Option<string?> Scene { get; } = new("--scene") { Description = "The scene to open, by name (e.g. gallery)", HelpName = "NAME", Recursive = true };

    public CommonOptions()
    {
        // Only blank text is refused here; whether the folder exists is not checked at parse time.
        Assets.Validators.Add(r => NotEmpty(r, "--assets"));
        DataDir.Validators.Add(r => NotEmpty(r, "--data-dir"));
        Fps.Validators.Add(r => NonNegative(r, "--fps"));
        Frames.Validators.Add(r => NonNegative(r, "--frames"));
        TimerScale.Validators.Add(r =>
        {
            float? v;
            try
            {
                v = r.GetValueOrDefault<float?>();
            }
            catch (InvalidOperationException)
            {
                return; // not a number: the parser reports that itself
            }
            // Written as a negated range so that NaN is refused too: every comparison with NaN is
            // false, and "v <= 0 || v > 1" would let it through. 1 passes, 0 does not.
            if (v is not null && !(v > 0f && v <= 1f)) r.AddError($"--timer-scale takes a number above 0 and at most 1, not {v}");
        });
        Ads.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !TryParseAds(v, out _)) r.AddError($"--ads takes fill, none or fail, not \"{v}\"");
        });
        RenderScale.Validators.Add(r =>
        {
            // Reads the raw token, so the text is judged as typed; with no token there is nothing
            // to judge and v stays null.
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (v != null && !TryParseRenderScale(v, out _))
                r.AddError($"--render-scale takes auto or a percentage from {DisplaySettings.LowestPercent} to 100, not \"{v}\"");
        });
        Windowed.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (v != null && !TryParseSize(v, out _, out _))
                r.AddError($"--windowed takes WIDTHxHEIGHT in pixels, each 100 to 16384 (e.g. 540x960), not \"{v}\"");
        });
    }

    /// <summary>
    /// Adding to the root is enough, because Recursive makes each option valid on the subcommands
    /// as well. An option missing here would not be recognised on the command line.
    /// </summary>
    public void AddTo(RootCommand root)
    {
        root.Add(Assets);
        root.Add(DataDir);
        root.Add(Seed);
        root.Add(Fps);
        root.Add(Windowed);
        root.Add(Font);
        root.Add(Stats);
        root.Add(Frames);
        root.Add(RenderScale);
        root.Add(Scene);
        root.Add(TimerScale);
        root.Add(Ads);
    }

    /// <summary>The window-run options from a parse result.</summary>
    public DesktopOptions Read(ParseResult p)
    {
        int w = DesktopOptions.DefaultWidth, h = DesktopOptions.DefaultHeight;
        var size = p.GetValue(Windowed);
        // The result is ignored because the validator has already refused a malformed size;
        // without the option, w and h keep the defaults.
        if (size != null) TryParseSize(size, out w, out h);
        // FixedWindowSize records that a size was given, even one equal to the default. Frames
        // turns a missing value into 0, so leaving it out equals --frames 0. RenderScalePercent
        // stays null when the option is missing, which keeps that case apart from an explicit auto
        // (0).
        return new DesktopOptions
        {
            AssetsDir = p.GetValue(Assets),
            DataDir = p.GetValue(DataDir),
            Seed = p.GetValue(Seed),
            Fps = p.GetValue(Fps),
            WindowWidth = w,
            WindowHeight = h,
            FixedWindowSize = size != null,
            FontFile = p.GetValue(Font),
            Stats = p.GetValue(Stats),
            Frames = p.GetValue(Frames) ?? 0,
            Scene = p.GetValue(Scene),
            TimerScale = p.GetValue(TimerScale),
            Ads = TryParseAds(p.GetValue(Ads), out var fill) ? fill : AdFill.Fill,
            RenderScalePercent = TryParseRenderScale(p.GetValue(RenderScale), out int percent) ? percent : null,
        };
    }

    /// <summary>"auto" (0) or a whole percentage the render scale may take.</summary>
    public static bool TryParseRenderScale(string? text, out int percent)
    {
        // "75%" loses its sign and parses as 75, which IsValid then judges; "auto" returns true
        // with percent left at Automatic. A typed 0 is refused, since that number is reserved for
        // auto. After a false result percent may hold a rejected number, so callers must check the
        // return value.
        percent = DisplaySettings.Automatic;
        if (text == null) return false;
        string t = text.Trim().TrimEnd('%');
        if (string.Equals(t, "auto", StringComparison.OrdinalIgnoreCase)) return true;
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out percent)
            && percent != DisplaySettings.Automatic && DisplaySettings.IsValid(percent);
    }

    public static bool TryParseAds(string? text, out AdFill fill)
    {
        // Case and surrounding spaces do not matter. Null or an unknown word gives Fill with
        // false, which lets the validator report a wrong word while Read falls back to Fill.
        switch (text?.Trim().ToLowerInvariant())
        {
            case "fill": fill = AdFill.Fill; return true;
            case "none": fill = AdFill.None; return true;
            case "fail": fill = AdFill.Fail; return true;
            default: fill = AdFill.Fill; return false;
        }
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first because the && chain can stop before height is parsed. "540X960"
        // gives 540 and 960; "540x960x2" has three parts and fails. NumberStyles.None refuses
        // signs and inner spaces. "50x960" returns false with 50 and 960 still in the out values,
        // so they count only after true.
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
    }

    /// <summary>An option that names a PNG file to write.</summary>
    internal static void PngFile(OptionResult r, string name)
    {
        // Checks the name alone, ignoring case, so "shot.PNG" passes; nothing is opened or created
        // here.
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (v != null && (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
            r.AddError($"{name} takes a file name ending in .png, not \"{v}\"");
    }

    private static void NotEmpty(OptionResult r, string name)
    {
        if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{name} takes a folder, not an empty text");
    }

    internal static void NonNegative(OptionResult r, string name)
    {
        int? v;
        try
        {
            // Converting a token that is no whole number throws, hence the catch. A missing value
            // gives null, which "is < 0" does not match, so only a real negative number adds an
            // error.
            v = r.GetValueOrDefault<int?>();
        }
        catch (InvalidOperationException)
        {
            return; // not a number: the parser reports that itself
        }
        if (v is < 0) r.AddError($"{name} takes 0 or more, not {v}");
    }
}
