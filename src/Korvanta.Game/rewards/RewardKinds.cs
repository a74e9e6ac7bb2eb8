namespace Korvanta.Game.Rewards;

/// <summary>The kinds of rewarded video a feature asks <see cref="admobmanager"/> for; each has one grant.</summary>
public static class RewardKinds
{
    public const string Daily = "daily";
    public const string LevelDouble = "level_double";
    public const string Gem = "gem";
    public const string StoreUpgrade = "store_upgrade";
    public const string Bank = "bank";
    public const string PvpUpgradeWall = "pvp_upgrade_wall";
    public const string Upgrade = "upgrade";
    public const string EndlessDouble = "endless_double";
    public const string Continue = "continue";

    /// <summary>Every kind, in the order in which a request is matched.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Daily, LevelDouble, Gem, StoreUpgrade, Bank, PvpUpgradeWall, Upgrade, EndlessDouble, Continue];
}
