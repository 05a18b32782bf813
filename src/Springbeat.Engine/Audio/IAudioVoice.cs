namespace Springbeat.Engine;

/// <summary>
/// One clip opened on a backend, with its own position, speed, volume and loop flag. Positions are
/// song time in seconds; a pitch of 2 runs through the song twice as fast.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Length of the clip in seconds; 0 when the backend cannot tell (the clock then never ends).</summary>
    float Length { get; }

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>
    /// Whether a play would start at once: the clip's sound is made and opened (a generated clip's
    /// image is made on a worker after the voice opens). A run shows its start panel only then, so
    /// the tap is never followed by a wait the song's clock would have to jump over.
    /// </summary>
    bool IsReady { get; }

    /// <summary>
    /// The position in seconds as a steady clock (smoothed between the device's steps). Setting it
    /// seeks; values are clamped to [0, <see cref="Length"/>].
    /// </summary>
    double Time { get; set; }

    /// <summary>The position as the device last reported it, without smoothing (for measurements).</summary>
    double ReportedTime { get; }

    /// <summary>Speed factor: tempo and pitch change together.</summary>
    float Pitch { get; set; }

    /// <summary>0 (silent) to 1 (full).</summary>
    float Volume { get; set; }

    /// <summary>When set, the clip starts again at its end instead of stopping.</summary>
    bool Loop { get; set; }

    /// <summary>Starts from the current position (a paused voice resumes); nothing while already playing.</summary>
    void Play();

    /// <summary>Holds the position; <see cref="Resume"/> or <see cref="Play"/> continue from it.</summary>
    void Pause();

    void Resume();

    /// <summary>Stops and rewinds to 0.</summary>
    void Stop();
}
