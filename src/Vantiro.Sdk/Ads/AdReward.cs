namespace Vantiro.Sdk;

/// <summary>The reward a video grants; the game ignores its kind and amount.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
