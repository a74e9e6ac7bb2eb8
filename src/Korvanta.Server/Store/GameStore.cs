using System.Data.Common;
using System.Security.Cryptography;

namespace Korvanta.Server.Store;

/// <summary>
/// The database behind the back-end. Two engines sit behind it: an embedded SQLite file (one process) and PostgreSQL
/// (several server nodes sharing one database). Every statement lives in <see cref="StoreSession"/> and runs on both;
/// the few differences (locks across nodes, tie-break numbers, the schema's types) are the engines' own.
/// </summary>
public abstract class GameStore : IDisposable
{
    /// <summary>Opens the store the options name; the schema is brought up to date first.</summary>
    public static GameStore Open(ServerOptions options) => options.Database.Provider.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteStore(options.DatabasePath, options.Database.MaxWriteBatch, options.Database.SyncCommits),
        var other => options.Extensions?.OpenStore?.Invoke(options) ?? throw new InvalidOperationException(
            other is "postgres" or "postgresql"
                ? "PostgreSQL is not part of this program (the game's back-end keeps SQLite); run the standalone server for it."
                : $"Database:Provider '{other}' is unknown; use 'sqlite' or 'postgres'."),
    };

    /// <summary>Where write batches and waits are counted; none until the server sets it.</summary>
    internal ServerMetrics? Metrics { get; set; }

    /// <summary>Where the data lives, for the log: a file path or a server and database, never a password.</summary>
    public abstract string Description { get; }

    /// <summary>Runs a read on its own pooled connection, in one snapshot of the last committed state.</summary>
    public abstract T Read<T>(Func<StoreSession, T> work);

    /// <summary>
    /// <see cref="Read{T}"/> for request handlers: an engine whose reads wait on the network runs them on threads of its
    /// own, so that no thread of the pool waits for the database. A local file's reads run on the caller at once.
    /// </summary>
    public virtual Task<T> ReadAsync<T>(Func<StoreSession, T> work)
    {
        try
        {
            return Task.FromResult(Read(work));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and completes once it is durable. An exception rolls everything
    /// of that work back and is thrown to the caller. <paramref name="afterCommit"/> runs after the commit, in commit
    /// order for the writes of one player.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null);

    /// <summary>The signed-in player of a ticket that has not expired, with its expiry; asked on every request.</summary>
    public virtual Task<(PlayerRecord Player, long ExpiresAt)?> SessionAsync(byte[] ticketHash, long now) => ReadAsync(s => s.Session(ticketHash, now));

    /// <summary>Writes a player's posted statistic values (see <see cref="StatisticPost"/>) and completes once durable.</summary>
    public virtual Task<StatisticPostResult> PostStatisticsAsync(StatisticPost post) => WriteAsync(s => s.PostStatistics(post));

    /// <summary>A write for start-up, tools and benchmarks, where blocking the caller is fine.</summary>
    public virtual T Write<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null) =>
        WriteAsync(work, afterCommit).GetAwaiter().GetResult();

    /// <summary>A random secret kept in the database, made on first use; every node gets the same one.</summary>
    public byte[] Secret(string name) => Write(s =>
    {
        var existing = s.GetMeta(name);
        if (existing is not null) return existing;
        var fresh = RandomNumberGenerator.GetBytes(32);
        // Another node may have made it meanwhile: whichever insert came first holds.
        return s.AddMeta(name, fresh) ? fresh : s.GetMeta(name)!;
    });

    /// <summary>
    /// Asks the database for an answer: a read, or with <paramref name="write"/> a small write as well (a full disk
    /// or a read-only database still answers reads).
    /// </summary>
    public Task PingAsync(bool write) => write
        ? WriteAsync(s => { s.SetMeta("heartbeat", BitConverter.GetBytes(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())); return 0; })
        : ReadAsync(s => s.GetMeta("heartbeat"));

    /// <summary>
    /// Why <paramref name="e"/> says the database cannot serve now (unreachable, read-only, full, ...), a state that
    /// passes and that a later attempt may not meet; null for any other failure.
    /// </summary>
    public abstract string? Unavailable(Exception e);

    /// <summary>Next tie-break number for a statistic value, inside a write.</summary>
    internal abstract long TakeSeq(StoreSession s);

    /// <summary>The SQL that draws the next tie-break number inside a statement, where the engine has one; else null.</summary>
    internal virtual string? SeqInStatement => null;

    internal abstract void LockPlayer(StoreSession s, long playerId);

    /// <summary>The tables of this database that have a column of this name.</summary>
    internal abstract List<string> TablesWithColumn(StoreSession s, string column);

    internal abstract void LockNamed(StoreSession s, string name);

    /// <summary>
    /// What a queue's claim adds to its row choice so that nodes claiming at once skip each other's rows instead of
    /// waiting; nothing where writes run one at a time anyway.
    /// </summary>
    internal virtual string SkipLocked => "";

    private protected StoreSession Session(DbConnection c, DbTransaction? tx, IKeptCommands? kept = null) => new(c, tx, this, kept);

    public abstract void Dispose();
}
