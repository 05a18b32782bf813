namespace Springbeat.Desktop.Tests.Screen;

/// <summary>Whether window tests can run here: they need a display (a real one, or Xvfb as .ci/run provides).</summary>
internal static class ScreenCheck
{
    public const string NoDisplayReason =
        "no display here (DISPLAY and WAYLAND_DISPLAY are empty): window tests run under xvfb-run, as .ci/run does";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
