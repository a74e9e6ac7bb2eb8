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

    public override async Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            T result;
            try
            {
                await using var c = await _source.OpenConnectionAsync();
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                result = work(Session(c, tx));
                await tx.CommitAsync();
            }
            catch (PostgresException e) when (attempt < Attempts && IsRace(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 * attempt));
                continue;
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
