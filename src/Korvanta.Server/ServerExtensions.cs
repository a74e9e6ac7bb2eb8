using Korvanta.Server.Ranking;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// What the standalone program adds to the back-end beside what the game's in-process one has (SQLite, the in-process
/// rankings and limits): PostgreSQL, Redis across nodes, the metrics exporters and the API document. Kept out of this
/// assembly so that the game carries none of their libraries; the standalone program sets them in
/// <see cref="ServerOptions.Extensions"/>.
/// </summary>
internal sealed class ServerExtensions
{
    /// <summary>Opens the store of a provider other than SQLite ("postgres"); null for a provider it does not know.</summary>
    public Func<ServerOptions, GameStore?>? OpenStore { get; init; }

    /// <summary>Connects to what several nodes share (Redis) when the options name it; null when they do not.</summary>
    public Func<ServerOptions, GameStore, ILogger, Task<IClusterLink?>>? ConnectCluster { get; init; }

    /// <summary>Services to add before the host is built (exporters, the API document).</summary>
    public Action<WebApplicationBuilder, ServerOptions>? ConfigureServices { get; init; }

    /// <summary>Routes and middleware to add after the error bodies and before the API (the metrics, the document).</summary>
    public Action<WebApplication, ServerOptions>? ConfigureApp { get; init; }
}

/// <summary>What several nodes share besides the database: the rankings, the limits' counts, push wake-ups.</summary>
internal interface IClusterLink : IAsyncDisposable
{
    IRankings Rankings { get; }

    LimitCounters Limits { get; }

    /// <summary>The shared store as a dependency of the node, for readiness and outages.</summary>
    Dependency Dependency { get; }

    /// <summary>Where it is, for the log: addresses, never a password.</summary>
    string Description { get; }

    /// <summary>Links the push hub to the other nodes.</summary>
    void Attach(PushHub push);
}
