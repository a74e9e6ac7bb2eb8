namespace Korvanta.Game.Core;

/// <summary>
/// The PVP side of the player: his wall strength (and whether it has been read from the back-end), the
/// opponent found for the next match with his layout, and the one result a match has. A win adds 5% of the
/// opponent's wall as it started, a defeat or a surrender takes 5% of the player's own, a watched video adds
/// 5% of his own (integer division; a wall stops at the largest number).
/// </summary>
public sealed class PvpMatch
{
    /// <summary>The wall strength of a player who never played PVP.</summary>
    public const int DefaultWall = 10000;
    /// <summary>A result moves a wall by this fraction.</summary>
    public const int WallShareDivisor = 20;

    public int Wall { get; set; }

    /// <summary>The wall has been read from the back-end: until then it is neither posted nor fought with.</summary>
    public bool WallKnown { get; set; }

    /// <summary>An opponent's rank, name, wall and layout have arrived.</summary>
    public bool OpponentReady { get; set; }

    /// <summary>The opponent's layout: his turrets stand on his firing mounts.</summary>
    public Loadout Opponent { get; } = new();

    /// <summary>The running match has had its result; nothing else may change the wall for it.</summary>
    public bool ResultApplied { get; private set; }

    /// <summary>A match begins: it has no result yet.</summary>
    public void Begin() => ResultApplied = false;

    /// <summary>The opponent's wall broke: the first result of the match; the strength gained, or null when it had one.</summary>
    public int? Win(int opponentWall)
    {
        if (ResultApplied) return null;
        ResultApplied = true;
        int gained = Math.Max(0, opponentWall) / WallShareDivisor;
        Wall = Add(Wall, gained);
        return gained;
    }

    /// <summary>The player's wall broke, or he gave up: the first result of the match; the strength lost, or null.</summary>
    public int? Lose()
    {
        if (ResultApplied) return null;
        ResultApplied = true;
        int lost = Wall / WallShareDivisor;
        Wall -= lost;
        return lost;
    }

    /// <summary>The wall reward of a watched video; null (nothing added) while the wall is not known.</summary>
    public int? Grant()
    {
        if (!WallKnown) return null;
        int gained = Wall / WallShareDivisor;
        Wall = Add(Wall, gained);
        return gained;
    }

    static int Add(int wall, int gained) => (int)Math.Min((long)wall + gained, int.MaxValue);
}
