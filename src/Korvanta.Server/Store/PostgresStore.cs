using System.Data;
using Npgsql;

namespace Korvanta.Server.Store;

/// <summary>
/// The shared store for several server nodes: PostgreSQL through a pooled data source. Each write is one transaction;
/// writes that read before they change take the player's row lock first, and a write that lost a race with another
/// node (a unique key taken meanwhile, a deadlock, a serialisation failure) runs again from the start.
/// </summary>
internal sealed class PostgresStore : GameStore
{
    private const int Attempts = 5;
    private const int MinPoolThreads = 256;
    private readonly NpgsqlDataSource _source;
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
        // Reads wait on the network synchronously on pool threads; with many clients the pool would grow only slowly
        // and starve the asynchronous work (Redis answers, commits) queued behind them.
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (workers < MinPoolThreads) ThreadPool.SetMinThreads(MinPoolThreads, io);
        try
        {
            using var c = _source.OpenConnection();
            using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
            Migrations.Apply(Session(c, tx), Migrations.Postgres, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            tx.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            _source.Dispose();
            throw new InvalidOperationException($"The database {_description} cannot be opened: {e.Message}", e);
        }
        catch
        {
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

    public override Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null) =>
        WriteCore(work, afterCommit, async: true).AsTask();

    // Start-up and tools write synchronously all the way, so that no thread waits on a task that needs another
    // thread of the pool to finish (many servers starting at once in one process would starve it).
    // with async false the work never awaits: the value task has completed when it is returned
#pragma warning disable CA2012
    public override T Write<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null) =>
        WriteCore(work, afterCommit, async: false).GetAwaiter().GetResult();
#pragma warning restore CA2012

    private async ValueTask<T> WriteCore<T>(Func<StoreSession, T> work, Action<T>? afterCommit, bool async)
    {
        for (var attempt = 1; ; attempt++)
        {
            T result;
            var c = async ? await _source.OpenConnectionAsync() : _source.OpenConnection();
            try
            {
                var tx = async ? await c.BeginTransactionAsync(IsolationLevel.ReadCommitted) : c.BeginTransaction(IsolationLevel.ReadCommitted);
                result = work(Session(c, tx));
                if (async) await tx.CommitAsync();
                else tx.Commit();
            }
            catch (PostgresException e) when (attempt < Attempts && IsRace(e))
            {
                var pause = Random.Shared.Next(1, 5 * attempt);
                if (async) await Task.Delay(pause);
                else Thread.Sleep(pause);
                continue;
            }
            finally
            {
                // Closing returns the connection to the pool and rolls back a transaction left open by a failure.
                if (async) await c.DisposeAsync();
                else c.Dispose();
            }
            afterCommit?.Invoke(result);
            return result;
        }
    }

    /// <summary>Failures that another transaction caused and that a fresh attempt sees past.</summary>
    private static bool IsRace(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    internal override long TakeSeq(StoreSession s) => Convert.ToInt64(s.Scalar("SELECT nextval('statistic_seq')"));

    internal override void LockPlayer(StoreSession s, long playerId) =>
        s.Scalar("SELECT id FROM players WHERE id = @p FOR UPDATE", ("@p", playerId));

    internal override void LockNamed(StoreSession s, string name) =>
        s.Scalar("SELECT pg_advisory_xact_lock(hashtextextended(@n, 0))", ("@n", "korvanta:" + name));

    public override void Dispose() => _source.Dispose();
}
