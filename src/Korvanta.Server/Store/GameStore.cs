using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Korvanta.Server.Store;

/// <summary>
/// The database: SQLite in WAL mode, one writer connection behind a lock and pooled readers.
/// Every statement lives in <see cref="StoreSession"/>; nothing outside this folder sees SQL.
/// </summary>
public sealed class GameStore : IDisposable
{
    private const int SchemaVersion = 1;
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Lock _writeLock = new();
    private long _nextSeq;
    private bool _disposed;

    public GameStore(string path)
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
            CreateSchema();
            using var tx = _writer.BeginTransaction();
            _nextSeq = new StoreSession(_writer, tx).MaxReachedSeq() + 1;
        }
        catch (SqliteException e)
        {
            _writer?.Dispose();
            throw new InvalidOperationException($"The database '{full}' cannot be opened: {e.Message}", e);
        }
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    /// <summary>Runs a read on its own pooled connection, in one snapshot of the last committed state.</summary>
    public T Read<T>(Func<StoreSession, T> work)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: true);
        return work(new StoreSession(c, tx));
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction on the writer connection. Writes are serialised; an exception
    /// rolls everything back. <paramref name="afterCommit"/> runs after the commit, still under the write lock, so
    /// in-memory mirrors see changes in commit order.
    /// </summary>
    public T Write<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            T result;
            using (var tx = _writer.BeginTransaction(deferred: false))
            {
                result = work(new StoreSession(_writer, tx, this));
                tx.Commit();
            }
            afterCommit?.Invoke(result);
            return result;
        }
    }

    /// <summary>Next tie-break number for a statistic value; only called under the write lock.</summary>
    internal long TakeSeq() => _nextSeq++;

    /// <summary>A random secret kept in the database, made on first use.</summary>
    public byte[] Secret(string name) => Write(s =>
    {
        var existing = s.GetMeta(name);
        if (existing is not null) return existing;
        var fresh = RandomNumberGenerator.GetBytes(32);
        s.SetMeta(name, fresh);
        return fresh;
    });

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

    private void CreateSchema()
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY,
                public_id TEXT NOT NULL UNIQUE,
                device_hash BLOB UNIQUE,
                display_name TEXT,
                display_name_key TEXT UNIQUE,
                created_at INTEGER NOT NULL,
                data_version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS sessions (
                ticket_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id, created_at);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_at);
            CREATE TABLE IF NOT EXISTS player_data (
                player_id INTEGER NOT NULL REFERENCES players(id),
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                is_public INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, key)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS statistics (
                player_id INTEGER NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                reached_seq INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, name)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, value DESC, reached_seq ASC, player_id);
            CREATE TABLE IF NOT EXISTS currencies (
                player_id INTEGER NOT NULL REFERENCES players(id),
                code TEXT NOT NULL,
                balance INTEGER NOT NULL,
                recharge_anchor INTEGER,
                PRIMARY KEY (player_id, code)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS item_instances (
                instance_id TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                catalog TEXT NOT NULL,
                item_id TEXT NOT NULL,
                remaining_uses INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS item_instances_player ON item_instances(player_id, catalog, item_id);
            CREATE TABLE IF NOT EXISTS push_tokens (
                token_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                registered_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS push_tokens_player ON push_tokens(player_id);
            CREATE TABLE IF NOT EXISTS push_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT, -- ids are never reused: clients acknowledge by id
                token_hash BLOB NOT NULL,
                payload TEXT NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS push_messages_token ON push_messages(token_hash, id);
            """;
        cmd.ExecuteNonQuery();
        using var tx = _writer.BeginTransaction();
        var s = new StoreSession(_writer, tx);
        var version = s.GetMeta("schema_version");
        if (version is null) s.SetMeta("schema_version", BitConverter.GetBytes(SchemaVersion));
        else if (BitConverter.ToInt32(version) > SchemaVersion)
            throw new InvalidOperationException("The database was written by a newer server version.");
        tx.Commit();
    }

    public void Dispose()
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
