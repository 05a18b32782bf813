using Springbeat.Engine;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Import;

/// <summary>The import's copy of the decoded sound, a 16-bit WAV file written block by block; a
/// write that fails (a full disk) drops the copy and the import goes on without it.</summary>
internal sealed class SoundWriter : IDisposable
{
    private readonly string _path;
    private readonly int _rate;
    private readonly int _channels;
    private FileStream? _file;

    private SoundWriter(string path, int rate, int channels, FileStream file)
    {
        _path = path;
        _rate = rate;
        _channels = channels;
        _file = file;
    }

    public static SoundWriter? Open(string? path, int rate, int channels)
    {
        if (path == null) return null;
        try
        {
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            var writer = new SoundWriter(path, rate, channels, file);
            var header = new byte[Pcm16WavWriter.HeaderBytes];
            Pcm16WavWriter.WriteHeader(header, rate, channels, 0);
            writer.Write(header);
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The import keeps no copy of the sound: " + e.Message);
            return null;
        }
    }

    public void Write(ReadOnlySpan<byte> pcm)
    {
        if (_file == null) return;
        try
        {
            _file.Write(pcm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop(e.Message);
        }
    }

    /// <summary>The header's sizes, now that the length is known.</summary>
    public void Finish(long frames)
    {
        if (_file == null) return;
        if (frames * _channels * 2 > uint.MaxValue - Pcm16WavWriter.HeaderBytes)
        {
            Drop("too long for a WAV image");
            return;
        }
        var header = new byte[Pcm16WavWriter.HeaderBytes];
        Pcm16WavWriter.WriteHeader(header, _rate, _channels, frames);
        try
        {
            _file.Position = 0;
            _file.Write(header);
            _file.Dispose();
            _file = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop(e.Message);
        }
    }

    private void Drop(string why)
    {
        Log.Warning("The import keeps no copy of the sound: " + why);
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Its last bytes cannot be written either: the copy goes all the same.
        }
        _file = null;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A part-written copy of the sound could not be removed: " + e.Message);
        }
    }

    public void Dispose()
    {
        // Not finished (a refusal, a cancel): the part-written copy goes with the work folder.
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // A full disk refuses the last bytes too; the copy is not used.
        }
        _file = null;
    }
}
