using Microsoft.Data.Sqlite;

namespace Korvanta.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, one writer connection and pooled readers.
/// Writes are serialised in this process, so the locks that PostgreSQL needs across nodes are nothing here.
/// </summary>
internal sealed class SqliteStore : GameStore
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Lock _writeLock = new();
    private long _nextSeq;
    private bool _disposed;

    public SqliteStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            _writer = Open();
            using (var cmd = _writer.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
                cmd.ExecuteNonQuery();
            }
            using var tx = _writer.BeginTransaction(deferred: false);
            var s = Session(_writer, tx);
            Migrations.Apply(s, Migrations.Sqlite, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // Files from before numbered steps carry their version in meta.
            if (s.GetMeta("schema_version") is { Length: 4 } legacy && BitConverter.ToInt32(legacy) > Migrations.Sqlite[^1].Version)
                throw new InvalidOperationException("The database was written by a newer server version.");
            _nextSeq = s.MaxReachedSeq() + 1;
            tx.Commit();
        }
        catch (SqliteException e)
        {
            _writer?.Dispose();
            throw new InvalidOperationException($"The database '{full}' cannot be opened: {e.Message}", e);
        }
        catch
        {
            _writer?.Dispose();
            throw;
        }
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public override string Description => DatabasePath;

    public override T Read<T>(Func<StoreSession, T> work)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: true);
        return work(Session(c, tx));
    }

    public override Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        try
        {
            lock (_writeLock)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                T result;
                using (var tx = _writer.BeginTransaction(deferred: false))
                {
                    result = work(Session(_writer, tx));
                    tx.Commit();
                }
                afterCommit?.Invoke(result);
                return Task.FromResult(result);
            }
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    // Only called inside a write, under the write lock.
    internal override long TakeSeq(StoreSession s) => _nextSeq++;

    internal override void LockPlayer(StoreSession s, long playerId) { }

    internal override void LockNamed(StoreSession s, string name) { }

    /// <summary>
    /// A pooled connection. Readers need no settings of their own: WAL lets them read beside the writer, and the
    /// driver retries a busy database for up to the connection's default timeout.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public override void Dispose()
    {
        lock (_writeLock)
        {
            if (_disposed) return;
            _disposed = true;
            SqliteConnection.ClearPool(_writer);
            _writer.Dispose();
        }
    }
}
