namespace Korvanta.Contracts;

/// <summary>The turret families: each line lists the turret types of levels 1 to 5.</summary>
public static class UpgradeLines
{
    /// <summary>Turret types run from 0 to this count less one.</summary>
    public const int TurretTypeCount = 47;

    /// <summary>The nine upgrade lines, levels 1 to 5.</summary>
    public static readonly int[][] Lines =
    {
        new[] { 11, 8, 14, 0, 4 },
        new[] { 12, 9, 15, 1, 5 },
        new[] { 13, 10, 16, 2, 6 },
        new[] { 20, 23, 26, 29, 17 },
        new[] { 21, 24, 27, 30, 18 },
        new[] { 22, 25, 28, 31, 19 },
        new[] { 41, 32, 44, 35, 38 },
        new[] { 42, 33, 45, 36, 39 },
        new[] { 43, 34, 46, 37, 40 },
    };

    /// <summary>The upgrade line that contains the type, or null for a type in no line.</summary>
    public static int[]? LineOf(int bombtype)
    {
        foreach (var line in Lines)
            if (Array.IndexOf(line, bombtype) >= 0) return line;
        return null;
    }
}
