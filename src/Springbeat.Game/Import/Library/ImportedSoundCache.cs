using System.Buffers.Binary;
using Springbeat.Engine;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Import.Library;

/// <summary>
/// The sound of recently imported songs as our decoders made it during the import (a 16-bit WAV
/// image, the very bytes the content hash was taken over), kept in the user data folder's cache so
/// that the first play starts without decoding the file again. A copy that is missing, cut short or
/// of another rate is not used: the song is then decoded from its file, as always. The folder is
/// kept under <see cref="MostBytes"/>, the oldest copies going first.
/// </summary>
public static class ImportedSoundCache
{
    public const long MostBytes = 1L << 30;

    public static string Folder(string dataDir) => Path.Combine(dataDir, "cache", "imported");

    public static string PathFor(string dataDir, string contentHash) => Path.Combine(Folder(dataDir), contentHash[..32] + ".wav");

    /// <summary>Copies the cached image into <paramref name="into"/>; false (nothing written) when there is no usable copy.</summary>
    public static bool TryCopyInto(string file, Stream into, int sampleRate, int channels, CancellationToken cancellation)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<byte> header = stackalloc byte[Pcm16WavWriter.HeaderBytes];
            if (stream.Read(header) != header.Length) return false;
            uint dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (!header.StartsWith("RIFF"u8) || BinaryPrimitives.ReadUInt16LittleEndian(header[22..]) != channels
                || BinaryPrimitives.ReadUInt32LittleEndian(header[24..]) != sampleRate || stream.Length != Pcm16WavWriter.HeaderBytes + dataBytes)
                return false;
            into.Write(header);
            var buffer = new byte[1 << 20];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                cancellation.ThrowIfCancellationRequested();
                into.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes the oldest copies until the folder holds at most <paramref name="most"/> bytes.</summary>
    public static void Trim(string dataDir, long most = MostBytes)
    {
        try
        {
            var folder = new DirectoryInfo(Folder(dataDir));
            if (!folder.Exists) return;
            var files = folder.GetFiles("*.wav").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in files)
            {
                total += f.Length;
                if (total > most) f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The imported songs' sound cache could not be trimmed: " + e.Message);
        }
    }

    public static void Delete(string dataDir, string contentHash)
    {
        try
        {
            File.Delete(PathFor(dataDir, contentHash));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A cached sound could not be removed: " + e.Message);
        }
    }
}
