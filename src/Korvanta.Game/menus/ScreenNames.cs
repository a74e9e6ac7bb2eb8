namespace Korvanta.Game.Menus;

/// <summary>The menu screens a designer can open at start (<see cref="openscreen"/>, the program's --open).</summary>
public static class ScreenNames
{
    public const string Home = "home";
    public const string Upgrade = "upgrade";
    /// <summary>The upgrade screen with the first turret dropped on the upgrade slot.</summary>
    public const string UpgradePanel = "upgrade-panel";
    public const string Store = "store";
    /// <summary>The store's buy-turrets menu.</summary>
    public const string Buy = "buy";
    /// <summary>The buy-turrets menu on its gem turrets.</summary>
    public const string GemTurrets = "gem-turrets";
    public const string Sidebar = "sidebar";
    /// <summary>The endless ranking.</summary>
    public const string Ranking = "ranking";
    public const string Pvp = "pvp";
    /// <summary>A PVP match, started once the wall and an opponent are known.</summary>
    public const string PvpMatch = "pvp-match";
    /// <summary>A PVP match that a finishing hit on the opponent's wall (win) or the player's (lose) ends after a few seconds.</summary>
    public const string PvpWin = "pvp-win";
    public const string PvpLose = "pvp-lose";

    /// <summary>The daily reward panel.</summary>
    public const string Daily = "daily";
    /// <summary>The timed reward bank.</summary>
    public const string Bank = "bank";
    /// <summary>The side bar with the share dialog open over it.</summary>
    public const string Share = "share";

    /// <summary>The side bar with a bonus break for its free gem showing over it.</summary>
    public const string BonusBreak = "bonus-break";

    public static IReadOnlyList<string> All { get; } = [Home, Upgrade, UpgradePanel, Store, Buy, GemTurrets, Sidebar, Daily, Bank, Share, BonusBreak, Ranking, Pvp, PvpMatch, PvpWin, PvpLose];
}
