using Springbeat.Engine;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// Plays clips as raylib music streams: files (wav, ogg, mp3 and raylib's other built-in types)
/// decoded as they play, generated clips from a WAV image in native memory. Each frame it feeds
/// every playing stream (only about 73 ms of sound is queued) and ends clips that reached their end.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<RaylibAudioVoice> _voices = new(8);

    internal RaylibAudioBackend()
    {
        if (!RaylibAudio.IsOpen) throw new InvalidOperationException("the sound device is not open");
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    public int OpenVoices => _voices.Count;

    public IAudioVoice Open(AudioClip clip)
    {
        if (!RaylibAudio.IsOpen) throw new AudioLoadException("the sound device is closed");
        var voice = RaylibAudioVoice.Load(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Feed();
    }

    internal void Forget(RaylibAudioVoice voice) => _voices.Remove(voice);

    internal void CloseAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
    }

    internal static readonly string[] FileTypes = { ".wav", ".ogg", ".mp3", ".qoa", ".xm", ".mod" };

    internal static bool IsKnownFileType(string path)
    {
        string ext = Path.GetExtension(path);
        for (int i = 0; i < FileTypes.Length; i++)
            if (string.Equals(ext, FileTypes[i], StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Seconds on the stopwatch the position smoothing runs on.</summary>
    internal static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
