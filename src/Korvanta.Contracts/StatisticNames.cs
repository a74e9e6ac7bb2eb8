namespace Korvanta.Contracts;

/// <summary>The statistics the game posts and ranks by.</summary>
public static class StatisticNames
{
    /// <summary>The best endless result; the back-end keeps the highest value posted.</summary>
    public const string Highscore = "highscore";

    /// <summary>The player's wall in PVP; the back-end keeps the last value posted.</summary>
    public const string Wall = "wall";
}
