// Every scene keeps its game state, profile store, data directory and services, and a log capture hears
// its own flow of work: test classes run side by side. The few that set what the application keeps for
// every scene (the back-end client and push service the online start-up installs) run alone, after the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Korvanta.Game.Tests;

/// <summary>Test classes that use no scene, store, log or content directory; they share one collection.</summary>
[CollectionDefinition(Name)]
public static class Independent
{
    public const string Name = "independent of the game's objects";
}

/// <summary>Test classes that set the application's back-end client or device services: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class ApplicationWide
{
    public const string Name = "the application's client and services";
}
