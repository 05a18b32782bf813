/*
 * Mutates a sound fixture chosen by the seed and decodes it until no more samples come, counting
 * the decoder's own exception as a refusal and letting others out. LoadFixtures must have filled
 * the list before Run; the beat analysis target loads its files through it as well.
 */
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// Damaged sound files of every format the game decodes (the decoders' committed fixtures,
/// mutated), each decoded to its end: only samples or an <see cref="AudioDecodeException"/>.
/// </summary>
public sealed class DecoderTarget : IFuzzTarget
{
    private readonly List<byte[]> _files = new();

    public string Name => "decoders";

    public void Prepare(RepoFiles files) => LoadFixtures(files, _files);

    internal static void LoadFixtures(RepoFiles files, List<byte[]> into)
    {
        // The ordinal order keeps a seed tied to the same fixture, since cases pick by index.
        foreach (var f in Directory.GetFiles(files.DecoderFixtures).Order(StringComparer.Ordinal))
        {
            string ext = Path.GetExtension(f);
            if (ext is ".wav" or ".mp3" or ".ogg" or ".opus" or ".flac") into.Add(File.ReadAllBytes(f));
        }
        if (into.Count == 0) throw new InvalidOperationException("no decoder fixtures in " + files.DecoderFixtures);
    }

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        var bytes = Mutator.Bytes(_files[random.Next(_files.Count)], random);
        try
        {
            using var decoder = AudioFormats.Open(new MemoryStream(bytes, writable: false));
            var buffer = new float[4096 * decoder.Channels];
            // The samples are dropped: reading to the end is what takes the decoder through the
            // damaged parts after the header.
            while (decoder.Read(buffer) > 0)
            {
            }
            return Outcome.Taken;
        }
        catch (AudioDecodeException)
        {
            return Outcome.Refused;
        }
    }
}
