using System.Diagnostics;
using System.Diagnostics.Metrics;
using Korvanta.Server.Ranking;

namespace Korvanta.Server;

/// <summary>
/// The back-end's own meters (meter "Korvanta.Server"), beside the web framework's HTTP and Kestrel meters: the
/// database's write batches and how long a write waits for its commit, the ranking index's size, open push streams,
/// refusals by a rate limit, sign-ins and the dependencies' state. One per server, from the server's meter factory.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Korvanta.Server";

    private readonly Histogram<int> _batchSize;
    private readonly Histogram<double> _writeWait;
    private readonly Counter<long> _refusals;
    private readonly Counter<long> _logins;
    private readonly Histogram<double> _replay;
    private readonly Meter _meter;

    public ServerMetrics(IMeterFactory factory)
    {
        _meter = factory.Create(MeterName);
        _batchSize = _meter.CreateHistogram("korvanta.store.write_batch.size", "{write}",
            "Writes committed together in one transaction (SQLite's writer; 1 per transaction on PostgreSQL).",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        _writeWait = _meter.CreateHistogram("korvanta.store.write.duration", "s",
            "From a write's queueing to its commit: the wait for the writer, the work and the commit.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        _refusals = _meter.CreateCounter<long>("korvanta.rate_limit.refusals", "{request}", "Requests refused by a rate limit (429), by error.");
        _logins = _meter.CreateCounter<long>("korvanta.logins", "{login}", "Device sign-ins, by outcome.");
        _replay = _meter.CreateHistogram("korvanta.replay.duration", "s",
            "The replay of a posted endless run on this node, by outcome (ranked, refused).",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60] });
    }

    /// <summary>A committed (or failed) batch of <paramref name="writes"/> writes, the oldest queued at <paramref name="queuedAt"/>.</summary>
    public void Batch(int writes) => _batchSize.Record(writes);

    public void WriteDone(long queuedAtTimestamp) => _writeWait.Record(Stopwatch.GetElapsedTime(queuedAtTimestamp).TotalSeconds);

    public void Refused(ErrorKind kind) => _refusals.Add(1, new KeyValuePair<string, object?>("error", kind.Name));

    public void Login(string outcome) => _logins.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Replayed(string outcome, double seconds) => _replay.Record(seconds, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>Posted endless results waiting for their replay, counted for all nodes when read.</summary>
    public void ObserveReplayQueue(Store.GameStore store) =>
        _meter.CreateObservableGauge("korvanta.replay.queue", () => QueueLength(store), "{run}",
            "Posted endless results waiting for their replay (on every node: the queue is the database's).");

    private static IEnumerable<Measurement<long>> QueueLength(Store.GameStore store)
    {
        long count;
        try
        {
            count = store.Read(s => s.OpenReplayJobs());
        }
        catch (Exception e) when (store.Unavailable(e) is not null)
        {
            // the dependency gauge tells the outage; no value is better than a made-up one
            return [];
        }
        return [new Measurement<long>(count)];
    }

    /// <summary>The gauges read at each collection: ranking sizes, open push streams, dependencies up.</summary>
    public void Observe(IRankings rankings, IEnumerable<string> statistics, PushHub push, Outages outages)
    {
        var names = statistics.ToArray();
        _meter.CreateObservableGauge("korvanta.rankings.entries", () => names.Select(n => (Name: n, Count: rankings.Count(n)))
            .Where(x => x.Count is not null)
            .Select(x => new Measurement<long>(x.Count!.Value, new KeyValuePair<string, object?>("statistic", x.Name))), "{entry}", "Players in each ranking.");
        _meter.CreateObservableUpDownCounter("korvanta.push.streams", () => (long)push.OpenStreams, "{stream}", "Push streams open on this node.");
        _meter.CreateObservableGauge("korvanta.dependency.up", () => outages.Dependencies.Select(d =>
            new Measurement<int>(outages.DownReason(d) is null ? 1 : 0, new KeyValuePair<string, object?>("dependency", d.Name))), null,
            "1 while the dependency serves, 0 during an outage.");
    }
}
