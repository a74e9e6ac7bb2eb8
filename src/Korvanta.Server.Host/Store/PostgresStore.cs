using System.Data;
using Npgsql;

namespace Korvanta.Server.Store;

/// <summary>
/// The shared store for several server nodes: PostgreSQL through a pooled data source, its statements prepared once
/// per connection.
/// <para>
/// Request handlers' writes are grouped as the embedded store's are: they queue, and a few writer threads (each on a
/// connection of its own) take what has gathered, up to <c>maxBatch</c>, and commit it in one transaction, so the
/// database commits once for many writes. A batch first runs every piece as it comes; when one fails (a refusal, or a
/// race lost to another node: a unique key taken meanwhile, a deadlock, a serialisation failure) the transaction is
/// rolled back, that piece is answered (or, for a race, queued again) and the rest run again, each in a savepoint of
/// its own. Nothing is answered before its commit. Writes that read before they change take the player's row lock
/// first.
/// </para>
/// Reads run on the store's own threads (<see cref="DatabaseThreads"/>): the statements wait on the network, and the
/// thread pool only awaits them.
/// </summary>
internal sealed class PostgresStore : GameStore
{
    private const int Attempts = 5;
    private readonly NpgsqlDataSource _source;
    private readonly DatabaseThreads _threads;
    private readonly string _description;
    private readonly Queue<PendingWrite> _queue = new();
    private readonly int _maxBatch;
    private readonly Thread[] _writers;
    private bool _closing;
    private int _disposed;

    public PostgresStore(string connectionString, int maxBatch = 256, int writers = 2)
    {
        if (maxBatch < 1) throw new InvalidOperationException("Database:MaxWriteBatch must be at least 1.");
        if (writers < 1) throw new InvalidOperationException("Database:Writers must be at least 1.");
        _maxBatch = maxBatch;
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new InvalidOperationException("Database:ConnectionString is empty; PostgreSQL needs one (Host=...;Database=...;Username=...).");
        NpgsqlConnectionStringBuilder csb;
        try
        {
            csb = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"Database:ConnectionString is malformed: {e.Message}", e);
        }
        _description = $"postgres://{csb.Host}:{csb.Port}/{csb.Database}" + (string.IsNullOrEmpty(csb.SearchPath) ? "" : $" (schema {csb.SearchPath})");
        // the same few statements run all day: parsed and planned once per connection (unless the operator says otherwise)
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) &&
            !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
            (csb.MaxAutoPrepare, csb.AutoPrepareMinUsages) = (64, 2);
        _source = NpgsqlDataSource.Create(csb);
        _threads = new DatabaseThreads(Math.Max(1, csb.MaxPoolSize), "Korvanta database");
        try
        {
            using var c = _source.OpenConnection();
            using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
            Migrations.Apply(Session(c, tx), Migrations.Postgres, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            tx.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            _threads.Dispose();
            _source.Dispose();
            throw new InvalidOperationException($"The database {_description} cannot be opened: {e.Message}", e);
        }
        catch
        {
            _threads.Dispose();
            _source.Dispose();
            throw;
        }
        _writers = new Thread[writers];
        for (int i = 0; i < writers; i++)
        {
            _writers[i] = new Thread(WriterLoop) { IsBackground = true, Name = $"Korvanta database writer {i + 1}" };
            _writers[i].Start();
        }
    }

    public override string Description => _description;

    public override T Read<T>(Func<StoreSession, T> work)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(Session(c, tx));
        tx.Commit();
        return result;
    }

    public override Task<T> ReadAsync<T>(Func<StoreSession, T> work) => _threads.Run(() => Read(work));

    public override Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        var pending = new PendingWrite<T>(work, afterCommit);
        Enqueue(pending, first: false);
        return pending.Task;
    }

    private void Enqueue(PendingWrite w, bool first)
    {
        lock (_queue)
        {
            if (_closing && !first)
            {
                w.Error = new ObjectDisposedException(nameof(PostgresStore));
                w.Fail();
                return;
            }
            if (first)
            {
                // a piece that lost a race goes before what came after it
                var rest = _queue.ToArray();
                _queue.Clear();
                _queue.Enqueue(w);
                foreach (var r in rest) _queue.Enqueue(r);
            }
            else _queue.Enqueue(w);
            Monitor.Pulse(_queue);
        }
    }

    private void WriterLoop()
    {
        var batch = new List<PendingWrite>(_maxBatch);
        NpgsqlConnection? c = null;
        try
        {
            while (true)
            {
                lock (_queue)
                {
                    while (_queue.Count == 0 && !_closing) Monitor.Wait(_queue);
                    if (_queue.Count == 0) return;
                    while (batch.Count < _maxBatch && _queue.TryDequeue(out var w)) batch.Add(w);
                }
                try
                {
                    c ??= _source.OpenConnection();
                    try
                    {
                        RunBatch(c, batch);
                    }
                    catch (LostBeforeCommit)
                    {
                        // The connection died while it waited (the database restarted): nothing was committed, and the
                        // batch runs once more on a fresh one.
                        c.Dispose();
                        c = null;
                        c = _source.OpenConnection();
                        RunBatch(c, batch);
                    }
                }
                catch (Exception e)
                {
                    if (e is LostBeforeCommit lost) e = lost.InnerException!;
                    // the connection or the commit failed: nothing of the batch is known to be written
                    foreach (var w in batch)
                    {
                        w.Error = e;
                        w.Fail();
                    }
                    c?.Dispose();
                    c = null;
                }
                batch.Clear();
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    private sealed class LostBeforeCommit(Exception inner) : Exception("The connection was lost before the commit.", inner);

    /// <summary>Commits the batch: every piece as it comes, or, once one has failed, the others each in a savepoint.</summary>
    private void RunBatch(NpgsqlConnection c, List<PendingWrite> batch)
    {
        int failed = -1;
        using (var tx = c.BeginTransaction(IsolationLevel.ReadCommitted))
        {
            var s = Session(c, tx);
            for (int i = 0; i < batch.Count && failed < 0; i++)
            {
                try
                {
                    batch[i].Run(s);
                }
                catch (Exception e) when (Why(e) is "unreachable" or "connection failure" or "shutting down or starting")
                {
                    // Not the piece's fault: the connection is gone and no piece of the batch is written.
                    throw new LostBeforeCommit(e);
                }
                catch (Exception e)
                {
                    batch[i].Error = e;
                    failed = i;
                }
            }
            if (failed < 0)
            {
                tx.Commit();
                Done(batch);
                return;
            }
            tx.Rollback();
        }
        Settle(batch[failed]);
        batch.RemoveAt(failed);
        if (batch.Count == 0) return;

        using (var tx = c.BeginTransaction(IsolationLevel.ReadCommitted))
        {
            var s = Session(c, tx);
            var ok = new List<PendingWrite>(batch.Count);
            foreach (var w in batch)
            {
                s.Exec("SAVEPOINT w");
                try
                {
                    w.Run(s);
                    s.Exec("RELEASE w");
                    ok.Add(w);
                }
                catch (Exception e)
                {
                    s.Exec("ROLLBACK TO w");
                    s.Exec("RELEASE w");
                    w.Error = e;
                }
            }
            tx.Commit();
            Done(ok);
        }
        foreach (var w in batch)
            if (w.Error is not null) Settle(w);
    }

    private void Done(List<PendingWrite> committed)
    {
        var metrics = Metrics;
        metrics?.Batch(committed.Count);
        foreach (var w in committed)
        {
            metrics?.WriteDone(w.QueuedAt);
            w.Committed();
        }
    }

    /// <summary>A piece whose run failed: a lost race runs again (a few times), anything else is its answer.</summary>
    private void Settle(PendingWrite w)
    {
        if (w.Error is PostgresException e && IsRace(e) && ++w.Races < Attempts)
        {
            w.Error = null;
            Enqueue(w, first: true);
            return;
        }
        w.Fail();
    }

    // Start-up and tools write on the caller's thread, so that no thread waits on a task that needs another to finish
    // (many servers starting at once in one process).
    public override T Write<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            T result;
            using (var c = _source.OpenConnection())
            {
                try
                {
                    // A transaction left open by a failure is rolled back as it is disposed.
                    using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
                    result = work(Session(c, tx));
                    tx.Commit();
                }
                catch (PostgresException e) when (attempt < Attempts && IsRace(e))
                {
                    Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
                    continue;
                }
            }
            afterCommit?.Invoke(result);
            return result;
        }
    }

    public override string? Unavailable(Exception e)
    {
        var reason = Why(e);
        // The server went away or restarts: its pooled connections are dead, and each would fail one more request
        // after it is back. They are dropped now; new ones are made as needed.
        if (reason is "unreachable" or "connection failure" or "shutting down or starting") _source.Clear();
        return reason;
    }

    private static string? Why(Exception e) => e switch
    {
        PostgresException p => p.SqlState switch
        {
            PostgresErrorCodes.ReadOnlySqlTransaction => "read-only",
            PostgresErrorCodes.DiskFull => "disk full",
            PostgresErrorCodes.OutOfMemory or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.ConfigurationLimitExceeded => "overloaded",
            PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow => "shutting down or starting",
            PostgresErrorCodes.IoError => "input/output error",
            var state when state.StartsWith("08", StringComparison.Ordinal) => "connection failure",
            _ => null,
        },
        // Not a server's answer: the connection could not be made or broke, or the pool had none to give in time.
        NpgsqlException n when n.IsTransient || n.InnerException is System.Net.Sockets.SocketException or IOException or TimeoutException => "unreachable",
        TimeoutException => "timed out",
        _ => null,
    };

    /// <summary>Failures that another transaction caused and that a fresh attempt sees past.</summary>
    private static bool IsRace(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    internal override long TakeSeq(StoreSession s) => Convert.ToInt64(s.Scalar("SELECT nextval('statistic_seq')"));

    internal override void LockPlayer(StoreSession s, long playerId) =>
        s.Scalar("SELECT id FROM players WHERE id = @p FOR UPDATE", ("@p", playerId));

    internal override List<string> TablesWithColumn(StoreSession s, string column) => s.Strings(
        "SELECT table_name::text FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = @c ORDER BY table_name", ("@c", column));

    internal override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    internal override void LockNamed(StoreSession s, string name) =>
        s.Scalar("SELECT pg_advisory_xact_lock(hashtextextended(@n, 0))", ("@n", "korvanta:" + name));

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        lock (_queue)
        {
            _closing = true;
            Monitor.PulseAll(_queue);
        }
        // What was queued before the close still runs.
        foreach (var w in _writers) w.Join();
        _threads.Dispose();
        _source.Dispose();
    }
}
