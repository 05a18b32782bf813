namespace Springbeat.Engine;

/// <summary>
/// Plays nothing but keeps every voice's clock: it advances with the world's real time × pitch
/// while playing, so headless runs (frames of exactly 1/60 s) see exact positions. Used by tests,
/// by headless commands and when the machine has no sound device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly TimeState _clock;

    public SilentAudioBackend(TimeState clock)
    {
        _clock = clock;
    }

    public string Name => "silent";
    public bool IsSilent => true;
    public double OutputLatency => 0;

    /// <summary>Needs only the clip's length: generated songs are never rendered here.</summary>
    public IAudioVoice Open(AudioClip clip) => new SilentAudioVoice(_clock, clip.Length);

    // Voices work out their position when asked; nothing to feed.
    public void Update() { }
}
