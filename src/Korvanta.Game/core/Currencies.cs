namespace Korvanta.Game.Core;

/// <summary>The two currencies by the names the profile, the turret file and the operations use.</summary>
public static class Currencies
{
    public const string Coin = "coin";
    public const string Gem = "gem";

    public static bool IsKnown(string? currency) => currency is Coin or Gem;
}
