namespace Korvanta.Server;

/// <summary>
/// Something the server needs from outside (the database, Redis): how to ask it whether it answers, and how to tell
/// from an exception that it is the one that failed (null when the exception is something else).
/// </summary>
internal sealed record Dependency(string Name, Func<bool, Task> Probe, Func<Exception, string?> Unavailable);

/// <summary>
/// Outages of the dependencies as an operator reads them: one warning when a dependency stops answering and one when
/// it is back, whatever number of requests met it meanwhile (those answer 503 and are logged at debug level). While a
/// dependency is down a probe asks it every <see cref="ProbeInterval"/>, with a write (a full or read-only database
/// still answers reads), and the first answer ends the outage.
/// </summary>
internal sealed class Outages : IAsyncDisposable
{
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly Dictionary<Dependency, State> _down = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _probes = [];

    public Outages(IReadOnlyList<Dependency> dependencies, ILogger log, TimeSpan probeInterval, TimeSpan probeTimeout, TimeProvider? clock = null)
    {
        Dependencies = dependencies;
        _log = log;
        ProbeInterval = probeInterval;
        ProbeTimeout = probeTimeout;
        _clock = clock ?? TimeProvider.System;
    }

    public IReadOnlyList<Dependency> Dependencies { get; }

    public TimeSpan ProbeInterval { get; }

    /// <summary>How long a probe (and a readiness check) waits for its answer.</summary>
    public TimeSpan ProbeTimeout { get; }

    /// <summary>Raised when a dependency goes down (true) or comes back (false).</summary>
    public event Action<Dependency, bool>? Changed;

    private sealed class State(string reason, long since)
    {
        public string Reason = reason;
        public readonly long Since = since;
        public long Refused;
    }

    /// <summary>The dependency that failed in <paramref name="e"/> (or in an exception it wraps) and why; null when none did.</summary>
    public (Dependency Dependency, string Reason)? Classify(Exception e)
    {
        for (Exception? x = e; x is not null; x = x is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : x.InnerException)
            foreach (var d in Dependencies)
                if (d.Unavailable(x) is { } reason) return (d, reason);
        return null;
    }

    /// <summary>Whether the dependency is in an outage now, and why.</summary>
    public string? DownReason(Dependency d)
    {
        lock (_down) return _down.TryGetValue(d, out var s) ? s.Reason : null;
    }

    /// <summary>A request met the dependency down: the outage starts (one warning) or goes on (counted).</summary>
    public void Report(Dependency d, string reason)
    {
        lock (_down)
        {
            if (_down.TryGetValue(d, out var s))
            {
                s.Refused++;
                return;
            }
            if (_stop.IsCancellationRequested) return;
            _down[d] = new State(reason, _clock.GetTimestamp()) { Refused = 1 };
            _log.LogWarning("The {Dependency} is unavailable ({Reason}): requests that need it answer 503 with Retry-After until it is back.", d.Name, reason);
            _probes.Add(Task.Run(() => ProbeUntilBackAsync(d)));
        }
        Changed?.Invoke(d, true);
    }

    private async Task ProbeUntilBackAsync(Dependency d)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ProbeInterval, _clock, _stop.Token);
                await d.Probe(true).WaitAsync(ProbeTimeout, _clock, _stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (Classify(e) is { } still)
                    lock (_down)
                        if (_down.TryGetValue(d, out var s)) s.Reason = still.Reason;
                continue;
            }
            State ended;
            lock (_down)
            {
                ended = _down[d];
                _down.Remove(d);
            }
            var seconds = _clock.GetElapsedTime(ended.Since).TotalSeconds;
            _log.LogWarning("The {Dependency} is back after {Seconds:0.0} s; {Refused} requests were refused meanwhile.", d.Name, seconds, ended.Refused);
            Changed?.Invoke(d, false);
            return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task[] probes;
        lock (_down)
        {
            _stop.Cancel();
            probes = [.. _probes];
        }
        await Task.WhenAll(probes);
        _stop.Dispose();
    }
}
