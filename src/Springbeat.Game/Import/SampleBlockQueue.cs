using System.Collections.Concurrent;

namespace Springbeat.Game.Import;

/// <summary>
/// Blocks of decoded samples handed from the thread that decodes to the one that analyses and
/// keeps them, so the two run side by side. A few buffers go round: nothing is allocated per
/// block, and the decoder is never more than a few blocks ahead.
/// </summary>
internal sealed class SampleBlockQueue : IDisposable
{
    private readonly BlockingCollection<float[]> _free;
    private readonly BlockingCollection<(float[] Samples, int Length)> _full;

    public SampleBlockQueue(int blockLength, int depth)
    {
        _free = new BlockingCollection<float[]>(depth);
        _full = new BlockingCollection<(float[] Samples, int Length)>(depth);
        for (int i = 0; i < depth; i++) _free.Add(new float[blockLength]);
    }

    /// <summary>A buffer to fill, once one has come back.</summary>
    public float[] Rent(CancellationToken cancellation) => _free.Take(cancellation);

    /// <summary>Hands a filled buffer on: its first <paramref name="length"/> samples count.</summary>
    public void Send(float[] samples, int length) => _full.Add((samples, length));

    /// <summary>No more blocks will come.</summary>
    public void Complete() => _full.CompleteAdding();

    /// <summary>The next block, or false once every block sent has been taken and no more will come.</summary>
    public bool TryReceive(out float[] samples, out int length, CancellationToken cancellation)
    {
        if (_full.TryTake(out var block, Timeout.Infinite, cancellation))
        {
            (samples, length) = block;
            return true;
        }
        samples = [];
        length = 0;
        return false;
    }

    /// <summary>Gives a received buffer back to be filled again.</summary>
    public void Return(float[] samples) => _free.Add(samples);

    public void Dispose()
    {
        _free.Dispose();
        _full.Dispose();
    }
}
