namespace Springbeat.Game.Content;

/// <summary>One or more mono tracks of the mix, rendered a block at a time from the start of the
/// song to its end; each sounding note or hit keeps its state from one block to the next.</summary>
internal abstract class TrackRenderer
{
    /// <summary>How many tracks it renders, each into a buffer of its own.</summary>
    public virtual int Tracks => 1;

    /// <summary>Adds samples <c>[from, from + count)</c> of each of its tracks to the start of
    /// <c>blocks[t]</c>. Blocks come in order, each starting where the last one ended.</summary>
    public abstract void Render(float[][] blocks, int from, int count);

    /// <summary>Event indices by start sample, ties in list order, so a track can take up the
    /// events that begin in each block.</summary>
    internal static int[] ByStart(int count, Func<int, int> start)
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
