namespace Korvanta.Game.Core;

/// <summary>The rules an endless run is played by, as far as a replay of its log must reproduce them.</summary>
public static class GameRules
{
    /// <summary>
    /// The name of the rules a run's log replays with. A log carries the name it was played with, and a replay by
    /// other rules is refused rather than judged. Change it with every change to what decides an endless run's
    /// result: the fixed step, the turrets' aiming and firing and their records (types, forces, cooldowns, attacks,
    /// pellets), the projectiles' flight and hit test, the blocks' numbers, lines and breaking, the track's speed,
    /// the endless piece and its loading, the continue, the random draws of the rules and their order, the physics
    /// step, and the input log's reading. A test replays a run pinned to this name (RulesVersionTests in the game's
    /// tests): when it fails, the rules changed; bump the name and pin a run of the new rules there.
    /// </summary>
    public const string Version = "endless-1";
}
