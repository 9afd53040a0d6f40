namespace Dervanok.Platform.Ads;

/// <summary>The reward a rewarded ad's unit is set up with at the network.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
