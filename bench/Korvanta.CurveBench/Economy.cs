namespace Korvanta.CurveBench;

/// <summary>One thing the model bought: a turret for a mount, a level of an upgrade line, or the jump to its last level.</summary>
internal sealed record Purchase(Purchase.Kinds Kind, int Mount, int FromType, int ToType, int Cost, bool Gem, int Refund, bool RefundGem, float Gain)
{
    public enum Kinds { Buy, Upgrade, ToLevel5 }

    public override string ToString()
    {
        var price = $"{Cost} {(Gem ? "gems" : "coins")}";
        return Kind switch
        {
            Kinds.Buy when FromType >= 0 => $"mount {Mount}: sell type {FromType} (+{Refund}), buy type {ToType} for {price}",
            Kinds.Buy => $"mount {Mount}: buy type {ToType} for {price}",
            Kinds.Upgrade => $"mount {Mount}: type {FromType} → {ToType} for {price}",
            _ => $"mount {Mount}: type {FromType} → level 5 ({ToType}) for {price}",
        };
    }
}

/// <summary>
/// The loadout a player typically has on reaching a level: the firing row he has bought and
/// upgraded with what he earned so far. Coins come from the levels he won (their coins, not
/// doubled by a bonus break); gems from the daily reward and the bank, on a pace of a few levels
/// a day. He spends as a sensible player does, on what adds the most damage a second for its
/// price, each currency on its own; when the best buy costs more than he has, he saves for it.
/// Only the five firing mounts count: the warehouse holds nothing the levels need.
/// </summary>
internal sealed class Economy
{
    public const int Mounts = 5;
    /// <summary>The firing row after the first-run tutorial: the warehouse turret dragged onto the first mount.</summary>
    public static readonly int[] StartingRow = [0, 32, -1, 20, -1];
    /// <summary>Levels a day, the daily reward claimed each day, the bank emptied twice a day.</summary>
    public const int LevelsPerDay = 6, BankClaimsPerDay = 2;

    readonly TurretStats[] _types;
    readonly int[] _store;
    public readonly float TapsPerSecond;
    public readonly int[] Row;
    public int Coins, Gems;
    public int CoinsEarned, GemsEarned;
    public readonly List<Purchase> Bought = new();

    public Economy(TurretStats[] types, int[]? row = null, float tapsPerSecond = 4f)
    {
        _types = types;
        TapsPerSecond = tapsPerSecond;
        Row = (int[])(row ?? StartingRow).Clone();
        // the store: the first level of every upgrade line, and every gem turret
        _store = types.Where(t => gamemanager.UpgradeLines.Any(l => l[0] == t.Type) || t.Gem).Select(t => t.Type).ToArray();
    }

    public IReadOnlyList<TurretStats> RowStats() => Row.Where(t => t >= 0).Select(t => _types[t]).ToList();

    public float RowDamage() => FirePattern.RowDamagePerSecond(RowStats(), TapsPerSecond);

    float DamageWith(int mount, int type)
    {
        int was = Row[mount];
        Row[mount] = type;
        float d = RowDamage();
        Row[mount] = was;
        return d;
    }

    /// <summary>Gems a player has collected on reaching the level: a daily reward per day played and two bank claims a day.</summary>
    public static int GemsOnReaching(int level)
    {
        int days = level / LevelsPerDay + 1, gems = 0;
        for (int d = 0; d < days; d++) gems += GameScene.DailyGems[1 + d % (GameScene.DailyGems.Length - 1)];
        return gems + days * BankClaimsPerDay * timedreward_panel.Payout;
    }

    /// <summary>Adds the coins of a won level and the gems collected up to the level reached.</summary>
    public void Earn(int coins, int reachedLevel)
    {
        Coins += coins;
        CoinsEarned += coins;
        int gems = GemsOnReaching(reachedLevel) - GemsEarned;
        if (gems > 0)
        {
            Gems += gems;
            GemsEarned += gems;
        }
    }

    /// <summary>Every purchase that would add damage, with its gain; the model picks among them.</summary>
    public IEnumerable<Purchase> Options()
    {
        float now = RowDamage();
        // a new turret goes to a free mount, else replaces the weakest turret of the row
        int free = Array.IndexOf(Row, -1);
        int weakest = free >= 0 ? free : Weakest();
        foreach (var t in _store)
        {
            var s = _types[t];
            int sold = Row[weakest];
            int refund = sold >= 0 ? _types[sold].Price / 5 : 0;
            bool refundGem = sold >= 0 && _types[sold].Gem;
            yield return new Purchase(Purchase.Kinds.Buy, weakest, sold, t, s.Price, s.Gem, refund, refundGem, DamageWith(weakest, t) - now);
        }
        for (int m = 0; m < Mounts; m++)
        {
            int type = Row[m];
            if (type < 0 || gamemanager.UpgradeLineOf(type) is not { } line) continue;
            int i = Array.IndexOf(line, type);
            if (i >= line.Length - 1) continue;
            var next = _types[line[i + 1]];
            yield return new Purchase(Purchase.Kinds.Upgrade, m, type, next.Type, next.Price, next.Gem, 0, false, DamageWith(m, next.Type) - now);
            if (i + 1 < line.Length - 1)
            {
                // straight to the last level: the last type's price, always in gems
                var last = _types[line[^1]];
                yield return new Purchase(Purchase.Kinds.ToLevel5, m, type, last.Type, last.Price, true, 0, false, DamageWith(m, last.Type) - now);
            }
        }
    }

    int Weakest()
    {
        var pattern = FirePattern.For(RowStats(), TapsPerSecond);
        int weakest = 0;
        for (int m = 1; m < Mounts; m++)
            if (pattern.DamagePerSecond(_types[Row[m]]) < pattern.DamagePerSecond(_types[Row[weakest]])) weakest = m;
        return weakest;
    }

    /// <summary>What a purchase effectively costs: a sold turret's refund in the same currency is taken off.</summary>
    static int NetCost(Purchase p) => Math.Max(1, p.Cost - (p.RefundGem == p.Gem ? p.Refund : 0));

    /// <summary>A buy he can pay is taken instead of saving for a better one when it gives at least this share of the better one's damage for its price.</summary>
    public const float GoodEnough = 0.7f;

    /// <summary>
    /// What the player buys next in a currency: the purchase with the most damage for its price
    /// if he can pay it; else the best he can pay, when it is nearly as good for its price; null
    /// when he saves (or nothing adds damage).
    /// </summary>
    public Purchase? Next(bool gem)
    {
        var ranked = Options().Where(p => p.Gem == gem && p.Gain > 0.01f)
            .OrderByDescending(p => p.Gain / NetCost(p)).ThenBy(p => p.Cost).ToList();
        if (ranked.Count == 0) return null;
        int purse = gem ? Gems : Coins;
        var best = ranked[0];
        var affordable = ranked.FirstOrDefault(p => p.Cost <= purse);
        if (affordable is null) return null;
        return affordable == best || affordable.Gain / NetCost(affordable) >= GoodEnough * best.Gain / NetCost(best) ? affordable : null;
    }

    /// <summary>Spends as a sensible player does: the next buy of each currency while there is one, then saves. Returns what was bought.</summary>
    public List<Purchase> Spend()
    {
        var bought = new List<Purchase>();
        bool any = true;
        while (any)
        {
            any = false;
            foreach (bool gem in new[] { true, false })
            {
                var best = Next(gem);
                if (best is null) continue;
                Apply(best);
                bought.Add(best);
                any = true;
            }
        }
        Bought.AddRange(bought);
        return bought;
    }

    void Apply(Purchase p)
    {
        if (p.Gem) Gems -= p.Cost;
        else Coins -= p.Cost;
        if (p.Refund > 0)
        {
            if (p.RefundGem) Gems += p.Refund;
            else Coins += p.Refund;
        }
        Row[p.Mount] = p.ToType;
    }

    /// <summary>The row as type names, mount by mount.</summary>
    public string Describe() => string.Join(", ", Row.Select(t => t < 0 ? "—" : _types[t].Name));
}
