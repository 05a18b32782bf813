namespace Springbeat.Engine;

/// <summary>
/// A piece of sound: samples in memory (interleaved 32-bit floats; generated songs, test tones), a
/// file on disk that the audio backend decodes, or a WAV image written on demand by the game's own
/// decoders (the player's songs: the samples played are the samples the game analysed, and a long
/// song never sits in memory as floats). Generated clips can be made lazily so that a catalogue of
/// songs costs nothing until a song is played.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _sampleFactory;
    private float[]? _samples;
    private readonly object _gate = new();

    private AudioClip(string name, float length, int channels, int sampleRate, string? filePath, float[]? samples, Func<float[]>? factory,
        Action<Stream, CancellationToken>? imageWriter = null)
    {
        ImageWriter = imageWriter;
        Name = name;
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
        FilePath = filePath;
        _samples = samples;
        _sampleFactory = factory;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; private set; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>The file the backend decodes, or null for a clip made of samples.</summary>
    public string? FilePath { get; }

    public bool IsFile => FilePath != null;

    /// <summary>Writes the whole clip as a 16-bit PCM WAV image (header first, its sizes filled in
    /// at the end) into a seekable stream; null for other clips. It may take a second or more:
    /// backends call it on a worker, and it stops with <see cref="OperationCanceledException"/>
    /// when told to.</summary>
    public Action<Stream, CancellationToken>? ImageWriter { get; }

    public bool IsWavImage => ImageWriter != null;

    /// <summary>Interleaved samples (made on first use for a lazy clip); null for a file clip or a WAV image clip.</summary>
    public float[]? GetSamples()
    {
        if (FilePath != null || ImageWriter != null) return null;
        if (_samples != null) return _samples;
        lock (_gate)
        {
            _samples ??= _sampleFactory!();
            return _samples;
        }
    }

    public bool SamplesReady => _samples != null;

    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, interleaved.Length / channels / (float)sampleRate, channels, sampleRate, null, interleaved, null);
    }

    /// <summary>A clip whose samples are made by <paramref name="factory"/> the first time they are needed.</summary>
    public static AudioClip Lazy(string name, float length, int channels, int sampleRate, Func<float[]> factory)
        => new(name, length, channels, sampleRate, null, null, factory);

    /// <summary>A clip decoded from a file by the backend; <paramref name="length"/> may be 0 until the backend knows it.</summary>
    public static AudioClip FromFile(string name, string path, float length = 0f)
        => new(name, length, 2, 44100, path, null, null);

    /// <summary>A clip whose sound <paramref name="writeImage"/> writes as a 16-bit WAV image of
    /// <paramref name="channels"/> channels at <paramref name="sampleRate"/> when a backend opens it.</summary>
    public static AudioClip FromWavImage(string name, float length, int channels, int sampleRate, Action<Stream, CancellationToken> writeImage)
    {
        ArgumentNullException.ThrowIfNull(writeImage);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, length, channels, sampleRate, null, null, null, writeImage);
    }

    /// <summary>The backend reports the true length once it has opened a file clip.</summary>
    public void SetLengthFromBackend(float seconds)
    {
        if (seconds > 0f) Length = seconds;
    }

    public override string ToString() => Name;
}
