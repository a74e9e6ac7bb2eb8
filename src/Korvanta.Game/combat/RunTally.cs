using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// What the rules did in a scene, counted as it happens: shots fired, hits taken by blocks and the damage they
/// dealt, blocks broken. A run's trace is made of these step by step (a replay that strays shows at once).
/// </summary>
public sealed class RunTally
{
    public long Shots, Hits, Damage, Broken;

    /// <summary>The scene's.</summary>
    public static RunTally Of(World world) => world.Service(static () => new RunTally());
}
