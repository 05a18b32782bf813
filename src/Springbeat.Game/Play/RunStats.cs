namespace Springbeat.Game.Play;

/// <summary>
/// What a run did besides its score: its landings by grade, its longest perfect chain (counted as
/// the score counts it: a continue goes on with the chain) and the stars it picked up.
/// </summary>
public sealed class RunStats
{
    public int Perfects { get; private set; }
    public int Goods { get; private set; }
    public int LongestChain { get; private set; }
    public int Stars { get; private set; }

    private int _chain;

    public void Landed(bool perfect)
    {
        if (perfect)
        {
            Perfects++;
            _chain++;
            if (_chain > LongestChain) LongestChain = _chain;
        }
        else
        {
            Goods++;
            _chain = 0;
        }
    }

    public void StarPicked() => Stars++;
}
