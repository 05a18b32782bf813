using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Springbeat.Engine;

namespace Springbeat.Game.Content;

/// <summary>
/// Rendered songs kept on disk, one file per recipe text and synthesiser version. A file carries
/// its own length and a SHA-256 of its samples; one that is short, long or altered is rendered
/// again, never played.
/// </summary>
internal static class SongCache
{
    private static readonly byte[] Magic = "SBPCM01\n"u8.ToArray();
    private const int HeaderSize = 8 + 4 + 4 + 8 + 32;

    public static string Key(string recipeText)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(SongRenderer.SynthVersion + "\n" + recipeText));
        return Convert.ToHexStringLower(hash);
    }

    public static string PathFor(string cacheFolder, string recipeText) => Path.Combine(cacheFolder, Key(recipeText) + ".pcm");

    /// <summary>The cached samples, or null when there is no usable file (a damaged one is reported).</summary>
    public static float[]? TryRead(string path, int expectedSamples)
    {
        if (!BitConverter.IsLittleEndian || !File.Exists(path)) return null;
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.Length != HeaderSize + 4L * expectedSamples) return Damaged(path, "its size is wrong");
            var header = new byte[HeaderSize];
            stream.ReadExactly(header);
            if (!header.AsSpan(0, 8).SequenceEqual(Magic)) return Damaged(path, "it is not a song cache file");
            int channels = BitConverter.ToInt32(header, 8);
            int rate = BitConverter.ToInt32(header, 12);
            long count = BitConverter.ToInt64(header, 16);
            if (channels != SongRenderer.Channels || rate != SongRenderer.SampleRate || count != expectedSamples)
                return Damaged(path, "its format is wrong");
            var samples = new float[expectedSamples];
            stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            var hash = SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan()));
            if (!hash.AsSpan().SequenceEqual(header.AsSpan(24, 32))) return Damaged(path, "its samples do not match their checksum");
            return samples;
        }
        catch (IOException e)
        {
            return Damaged(path, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Damaged(path, e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Song cache: the unfinished file {path} could not be removed: {e.Message}");
        }
    }

    private static float[]? Damaged(string path, string why)
    {
        Log.Warning($"Song cache {Path.GetFileName(path)} is not used ({why}); rendering the song again.");
        return null;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file under the real name.</summary>
    public static void Write(string path, float[] samples)
    {
        if (!BitConverter.IsLittleEndian) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        BitConverter.TryWriteBytes(header.AsSpan(8), SongRenderer.Channels);
        BitConverter.TryWriteBytes(header.AsSpan(12), SongRenderer.SampleRate);
        BitConverter.TryWriteBytes(header.AsSpan(16), (long)samples.Length);
        SHA256.HashData(bytes).CopyTo(header, 24);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            {
                stream.Write(header);
                stream.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A half-written copy (a full disk) must not stay behind and keep the disk full.
            TryDelete(temp);
            throw;
        }
    }
}
