namespace Korvanta.Game.Core;

/// <summary>
/// The player's two balances and every change of them: a gain, a payment, and the balance a loaded
/// profile or the cloud copy puts in place. It knows nothing of labels, notices or saving; the game
/// state shows and saves what it changes.
/// </summary>
public sealed class Wallet
{
    public int Coin { get; set; }
    public int Gem { get; set; }

    /// <summary>The balance of a currency; 0 for a name that is no currency.</summary>
    public int Of(string currency) => currency switch
    {
        Currencies.Coin => Coin,
        Currencies.Gem => Gem,
        _ => 0,
    };

    /// <summary>Whether a payment of <paramref name="value"/> would be taken (nothing to pay is no payment).</summary>
    public bool CanPay(string currency, int value) => value > 0 && Currencies.IsKnown(currency) && Of(currency) >= value;

    /// <summary>Adds a gain; false (and nothing changes) for an unknown currency or a negative amount. A balance stops at the largest number.</summary>
    public bool Gain(string currency, int value)
    {
        if (value < 0 || !Currencies.IsKnown(currency)) return false;
        int sum = (int)Math.Min((long)Of(currency) + value, int.MaxValue);
        Put(currency, sum);
        return true;
    }

    /// <summary>Takes a payment when the balance covers it; false, with nothing taken, otherwise.</summary>
    public bool Pay(string currency, int value)
    {
        if (!CanPay(currency, value)) return false;
        Put(currency, Of(currency) - value);
        return true;
    }

    void Put(string currency, int value)
    {
        if (currency == Currencies.Gem) Gem = value;
        else Coin = value;
    }
}
