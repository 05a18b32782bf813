namespace Springbeat.Game.Ads;

/// <summary>What a rewarded video pays when it has run to its end.</summary>
public sealed class VideoReward : EventArgs
{
    public VideoReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
