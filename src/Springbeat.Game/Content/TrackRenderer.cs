namespace Springbeat.Game.Content;

/// <summary>One mono part of the mix, rendered a block at a time from the start of the song to its
/// end; each sounding note or hit keeps its state from one block to the next.</summary>
internal abstract class TrackRenderer
{
    /// <summary>Adds this part's samples <c>[from, from + block.Length)</c> to the block. Blocks
    /// come in order, each starting where the last one ended.</summary>
    public abstract void Render(Span<float> block, int from);

    /// <summary>Event indices by start sample, ties in list order, so a track can take up the
    /// events that begin in each block.</summary>
    protected static int[] ByStart(int count, Func<int, int> start)
    {
        var keys = new long[count];
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = ((long)start(i) << 32) | (uint)i;
            order[i] = i;
        }
        Array.Sort(keys, order);
        return order;
    }
}
