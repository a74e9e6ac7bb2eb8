namespace Korvanta.Game.Core;

/// <summary>
/// What the upgrade panel offers for one turret: the next type of its line for that type's store price in
/// that type's currency, and the line's last type for the last type's price, always in gems. The panel shows
/// it and the buttons pay it; a price of 0 (a type the catalogue does not price) is an offer nobody can take.
/// </summary>
public readonly record struct UpgradeOffer(int Level, int NextType, int NextPrice, string NextCurrency, int LastType, int LastPrice)
{
    /// <summary>Level 5 is always paid in gems.</summary>
    public const string LastCurrency = Currencies.Gem;

    /// <summary>Nothing to offer: a turret with no line, or one at level 5.</summary>
    public static UpgradeOffer None => new(-1, -1, 0, Currencies.Coin, -1, 0);

    /// <summary>The turret can go up a level: it carries a line and stands below its level 5.</summary>
    public bool CanAdvance => Level is >= 0 and < 4;

    /// <summary>The video's free level is offered only while the next level is priced in coins.</summary>
    public bool VideoOffered => CanAdvance && NextCurrency == Currencies.Coin;

    /// <summary>
    /// The offer for a turret at <paramref name="level"/> (its place, 0 to 4, in the <paramref name="line"/> it
    /// carries; -1 for none), from the catalogue's prices and price currencies by type.
    /// </summary>
    public static UpgradeOffer For(int level, int[] line, int[] prices, bool[] priceIsGem)
    {
        if (level is < 0 or >= 4 || line.Length != 5) return level == 4 ? None with { Level = 4 } : None;
        int next = line[level + 1], last = line[4];
        return new UpgradeOffer(level, next, Price(next, prices), Gem(next, priceIsGem) ? Currencies.Gem : Currencies.Coin,
            last, Price(last, prices));
    }

    static int Price(int type, int[] prices) => (uint)type < (uint)prices.Length ? prices[type] : 0;

    static bool Gem(int type, bool[] priceIsGem) => (uint)type < (uint)priceIsGem.Length && priceIsGem[type];
}
