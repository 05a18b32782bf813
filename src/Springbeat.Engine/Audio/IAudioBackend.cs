namespace Springbeat.Engine;

/// <summary>
/// Where sound goes: a sound device (the desktop's music streams) or nowhere (the silent backend
/// of tests and of machines without a device). The world's <see cref="AudioSystem"/> holds the
/// one in use and calls <see cref="Update"/> once per frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>True when nothing is heard (the clock still runs).</summary>
    bool IsSilent { get; }

    /// <summary>
    /// Real seconds from the moment a voice reports a position to the moment that sound is heard
    /// (the device's and the sound server's buffers), as measured on this device; 0 when silent.
    /// </summary>
    double OutputLatency { get; }

    /// <summary>
    /// Opens a voice that plays <paramref name="clip"/>, stopped at position 0. Throws
    /// <see cref="AudioLoadException"/> when the clip cannot be decoded.
    /// </summary>
    IAudioVoice Open(AudioClip clip);

    /// <summary>Once per frame: feeds streams, notices clips that ended. Allocates nothing.</summary>
    void Update();

    /// <summary>
    /// True once the device is gone for good (its sound server died, it stopped taking sound): the
    /// world then goes on with its silent backend. Never true for a backend that cannot lose a device.
    /// </summary>
    bool IsLost => false;
}
