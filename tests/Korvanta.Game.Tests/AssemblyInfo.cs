// The game keeps one game state, one profile store and one log per process, so the tests that touch them
// share one collection and run one after another. A class that touches none of them joins the collection
// below and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Korvanta.Game.Tests;

/// <summary>Test classes that use no process-wide object of the game (no scene, store, log or content directory).</summary>
[CollectionDefinition(Name)]
public static class Independent
{
    public const string Name = "independent of the game's process-wide objects";
}
