using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// What the number blocks of a scene report to whoever keeps the run's counts: a block broken (a PVP wall
/// aside), where it stood and the coins it pays. The blocks write no state of the game's.
/// </summary>
public sealed class BlockEvents
{
    /// <summary>A block broke at the position, paying the coins (0 for a block that pays none).</summary>
    public event Action<Vector3, int>? Broken;

    internal void ReportBroken(Vector3 at, int coins) => Broken?.Invoke(at, coins);

    /// <summary>The scene's.</summary>
    public static BlockEvents Of(World world) => world.Service(static () => new BlockEvents());
}
