namespace Korvanta.Game.Content;

/// <summary>One level layout as its file describes it: block cells, an optional boss, an optional endless anchor.</summary>
public sealed class LevelLayout
{
    public required string File { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The boss's fixed number; 0 when the level has no boss.</summary>
    public int BossNumber { get; init; }
    /// <summary>A sentry stands beside the firing row while the level is played.</summary>
    public bool Sentry { get; init; }
    /// <summary>The cell rows as written, the first row farthest from the turrets.</summary>
    public required string[] Rows { get; init; }

    public int Width => Rows.Length == 0 ? 0 : Rows[0].Length;
    public int BlockCount { get { int n = 0; foreach (var r in Rows) foreach (var c in r) if (c == LevelFiles.Block) n++; return n; } }
    public bool HasBoss => BossNumber > 0;
}
