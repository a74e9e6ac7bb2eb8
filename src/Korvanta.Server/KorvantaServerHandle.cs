using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>A running back-end. Dispose or stop it to close the port and the database.</summary>
public sealed class KorvantaServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameStore _store;
    private readonly IClusterLink? _cluster;
    private readonly Outages _outages;
    private int _stopped;

    internal KorvantaServerHandle(WebApplication app, GameStore store, Backend backend, IReadOnlyList<Uri> addresses, IClusterLink? cluster, Outages outages)
    {
        _outages = outages;
        _app = app;
        _store = store;
        _cluster = cluster;
        Backend = backend;
        Addresses = addresses;
    }

    /// <summary>The stores really in use, for the banner: the database (a file, or a server and database) and Redis.</summary>
    public string Description => $"database {_store.Description}" + (_cluster is null ? "" : $", rankings and push across nodes in Redis at {_cluster.Description}");

    /// <summary>The first bound address, with the real port when port 0 was asked for, ending in '/'.</summary>
    public Uri BaseAddress => Addresses[0];

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The operations behind the HTTP routes.</summary>
    public Backend Backend { get; }

    /// <summary>Completes when the host stops (Ctrl+C or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        // the workers first: a replay finishing now still finds the database
        Backend.Workers?.Dispose();
        try
        {
            await _app.StopAsync(ct);
        }
        finally
        {
            await _app.DisposeAsync();
            await _outages.DisposeAsync();
            if (_cluster is not null) await _cluster.DisposeAsync();
            _store.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
