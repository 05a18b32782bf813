namespace Springbeat.Engine;

/// <summary>
/// Frames of exactly 1/60 s of game and real time, as fast as the processor allows. Tests and
/// the autoplay command use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(IInputSource? input = null) : base(null, input ?? new ScriptedInput()) { }

    public HeadlessHost(HostContext? context, IInputSource? input = null) : base(context, input ?? new ScriptedInput()) { }

    public ScriptedInput? Script => Input as ScriptedInput;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Frame(FrameSeconds);
    }

    /// <summary>Runs until <paramref name="condition"/> holds after a frame; false if the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (QuitRequested) return condition();
            Frame(FrameSeconds);
            if (condition()) return true;
        }
        return false;
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameSeconds));
}
