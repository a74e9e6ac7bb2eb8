namespace Korvanta.Game.Platform;

/// <summary>What a video says it rewards: only logged, each grant decides its own amounts.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
