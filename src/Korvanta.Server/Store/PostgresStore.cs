using System.Data;
using Npgsql;

namespace Korvanta.Server.Store;

/// <summary>
/// The shared store for several server nodes: PostgreSQL through a pooled data source. Each write is one transaction;
/// writes that read before they change take the player's row lock first, and a write that lost a race with another
/// node (a unique key taken meanwhile, a deadlock, a serialisation failure) runs again from the start.
/// Request handlers' reads and writes run on the store's own threads (<see cref="DatabaseThreads"/>): the statements
/// wait on the network, and the thread pool only awaits them.
/// </summary>
internal sealed class PostgresStore : GameStore
{
    private const int Attempts = 5;
    private readonly NpgsqlDataSource _source;
    private readonly DatabaseThreads _threads;
    private readonly string _description;

    public PostgresStore(string connectionString)
    {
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
        var queuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        return _threads.Run(() =>
        {
            var result = Write(work, afterCommit);
            Metrics?.Batch(1);
            Metrics?.WriteDone(queuedAt);
            return result;
        });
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

    public override string? Unavailable(Exception e) => e switch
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

    internal override void LockNamed(StoreSession s, string name) =>
        s.Scalar("SELECT pg_advisory_xact_lock(hashtextextended(@n, 0))", ("@n", "korvanta:" + name));

    public override void Dispose()
    {
        // What was queued before the close still runs.
        _threads.Dispose();
        _source.Dispose();
    }
}
