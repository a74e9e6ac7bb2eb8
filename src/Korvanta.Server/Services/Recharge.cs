using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// Recharging currencies. Below the maximum the balance gains one unit per period, counted from the anchor: the moment
/// it last dropped below the maximum, advanced by every whole period already paid. At or above the maximum there is
/// no anchor and nothing recharges.
/// </summary>
internal static class Recharge
{
    /// <summary>The stored row of a player who never touched the currency.</summary>
    public static CurrencyRow Initial(string code, CurrencyOptions c, long createdAtMs) =>
        new(code, c.Initial, Recharges(c) && c.Initial < c.RechargeMax ? createdAtMs : null);

    /// <summary>The row with every period that has passed by <paramref name="nowMs"/> paid in.</summary>
    public static CurrencyRow Settle(CurrencyRow row, CurrencyOptions c, long nowMs)
    {
        if (!Recharges(c) || row.Balance >= c.RechargeMax) return row with { RechargeAnchor = null };
        var anchor = row.RechargeAnchor ?? nowMs;
        var period = (long)c.RechargePeriod.TotalMilliseconds;
        var periods = Math.Max(0, (nowMs - anchor) / period);
        var balance = row.Balance + Math.Min(periods, c.RechargeMax - row.Balance);
        return balance >= c.RechargeMax
            ? row with { Balance = balance, RechargeAnchor = null }
            : row with { Balance = balance, RechargeAnchor = anchor + periods * period };
    }

    /// <summary>Subtracts from a settled row; a balance that drops below the maximum starts its recharge now.</summary>
    public static CurrencyRow Subtract(CurrencyRow settled, CurrencyOptions c, long amount, long nowMs)
    {
        var balance = settled.Balance - amount;
        var anchor = settled.RechargeAnchor;
        if (Recharges(c) && balance < c.RechargeMax && anchor is null) anchor = nowMs;
        return settled with { Balance = balance, RechargeAnchor = anchor };
    }

    /// <summary>Time of the next unit, or null when the balance is full or the currency does not recharge.</summary>
    public static long? NextAtMs(CurrencyRow settled, CurrencyOptions c) =>
        settled.RechargeAnchor is { } a && Recharges(c) && settled.Balance < c.RechargeMax
            ? a + (long)c.RechargePeriod.TotalMilliseconds
            : null;

    private static bool Recharges(CurrencyOptions c) => c.RechargeMax > 0 && c.RechargePeriod > TimeSpan.Zero;
}
