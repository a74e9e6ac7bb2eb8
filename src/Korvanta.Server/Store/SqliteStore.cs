using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvanta.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, kept reader connections and one writer thread.
/// <para>
/// Writes are grouped: requests queue their work, and the writer thread takes what has gathered (up to
/// <c>maxBatch</c>) and runs it in one transaction, each piece of work inside a savepoint of its own so that a
/// refusal undoes only that piece. Nothing of the batch is answered before its commit: an answered write survives a
/// crash of the process (the WAL holds it). With <c>syncCommits</c> every commit is also synced to the disk
/// (synchronous=FULL), so it survives a crash of the machine as well; one sync then serves the whole batch.
/// No request thread ever waits on the database's write lock: it awaits its answer.
/// </para>
/// <para>
/// The WAL is copied back into the database file by a checkpoint thread of its own, never inside a commit.
/// Writes are serialised here, so the locks that PostgreSQL needs across nodes are nothing.
/// </para>
/// </summary>
internal sealed class SqliteStore : GameStore
{
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SqliteKeptCommands _writerCommands;
    private readonly ConcurrentStack<Reader> _readers = new();
    // as many as reads run at once (a request thread each), so that none is opened and closed again under load
    private readonly int _maxIdleReaders = Math.Max(16, 4 * Environment.ProcessorCount);
    private readonly Queue<PendingWrite> _queue = new();
    private readonly int _maxBatch;
    private readonly SqliteBareStatement _savepoint;
    private readonly SqliteBareStatement _release;
    private readonly SqliteBareStatement _rollbackTo;
    private readonly Thread _writerThread;
    private readonly Thread _checkpointThread;
    private readonly ManualResetEventSlim _stop = new();
    private long _nextSeq;
    private long _commitsSinceCheckpoint;
    private bool _closing;
    private int _disposed;

    public SqliteStore(string path, int maxBatch = 256, bool syncCommits = false)
    {
        if (maxBatch < 1) throw new InvalidOperationException("Database:MaxWriteBatch must be at least 1.");
        _maxBatch = maxBatch;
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
                // Checkpoints are the checkpoint thread's: none runs inside a commit.
                cmd.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(syncCommits ? "FULL" : "NORMAL")}; PRAGMA foreign_keys=ON; " +
                                  "PRAGMA busy_timeout=10000; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-32768;";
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
        _writerCommands = new SqliteKeptCommands(_writer);
        // Every piece of a batch runs inside a savepoint: the three statements are prepared once.
        _savepoint = new SqliteBareStatement(_writer, "SAVEPOINT w");
        _release = new SqliteBareStatement(_writer, "RELEASE w");
        _rollbackTo = new SqliteBareStatement(_writer, "ROLLBACK TO w");
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Korvanta database writer" };
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "Korvanta database checkpoint" };
        _writerThread.Start();
        _checkpointThread.Start();
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public override string Description => DatabasePath;

    public override T Read<T>(Func<StoreSession, T> work) => OnReader(r => r.Run(this, work));

    /// <summary>The look-up of every request, straight on a reader's handle: one statement, no transaction around it.</summary>
    public override Task<(PlayerRecord Player, long ExpiresAt)?> SessionAsync(byte[] ticketHash, long now)
    {
        try
        {
            return Task.FromResult(OnReader(r => r.Session(this, ticketHash, now)));
        }
        catch (Exception e)
        {
            return Task.FromException<(PlayerRecord, long)?>(e);
        }
    }

    private T OnReader<T>(Func<Reader, T> read)
    {
        if (!_readers.TryPop(out var reader)) reader = new Reader(Open());
        var keep = true;
        try
        {
            return read(reader);
        }
        catch (SqliteException)
        {
            // The connection may be what failed (a file gone, a disk error): the next read opens a fresh one.
            keep = false;
            throw;
        }
        finally
        {
            if (keep && _readers.Count < _maxIdleReaders && Volatile.Read(ref _disposed) == 0)
            {
                _readers.Push(reader);
                // closed meanwhile: nobody else lets it go
                if (Volatile.Read(ref _disposed) == 1) CloseReaders();
            }
            else reader.Dispose();
        }
    }

    public override Task<T> WriteAsync<T>(Func<StoreSession, T> work, Action<T>? afterCommit = null)
    {
        var pending = new PendingWrite<T>(work, afterCommit);
        lock (_queue)
        {
            if (_closing) return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteStore)));
            _queue.Enqueue(pending);
            if (_queue.Count == 1) Monitor.Pulse(_queue);
        }
        return pending.Task;
    }

    public override string? Unavailable(Exception e) => e is SqliteException x ? (x.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => "busy",                  // SQLITE_BUSY, SQLITE_LOCKED: another process holds the file past the time-out
        8 => "read-only",                  // SQLITE_READONLY
        10 => "input/output error",        // SQLITE_IOERR
        13 => "disk full",                 // SQLITE_FULL
        14 => "cannot open the file",      // SQLITE_CANTOPEN
        _ => null,
    } : null;

    /// <summary>
    /// Makes the writer refuse every write as a read-only database does (<c>PRAGMA query_only</c>), or lifts that; for
    /// checks of how an outage is answered. The pragma takes the connection's own lock, beside the writer thread.
    /// </summary>
    internal void RefuseWrites(bool refuse)
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = $"PRAGMA query_only={(refuse ? 1 : 0)};";
        cmd.ExecuteNonQuery();
    }

    // Only called on the writer thread.
    internal override long TakeSeq(StoreSession s) => _nextSeq++;

    internal override void LockPlayer(StoreSession s, long playerId) { }

    internal override List<string> TablesWithColumn(StoreSession s, string column) => s.Strings(
        "SELECT m.name FROM sqlite_master m, pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = @c ORDER BY m.name", ("@c", column));

    internal override void LockNamed(StoreSession s, string name) { }

    private void WriterLoop()
    {
        var batch = new List<PendingWrite>(_maxBatch);
        while (true)
        {
            lock (_queue)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_queue);
                if (_queue.Count == 0) return;
                while (batch.Count < _maxBatch && _queue.TryDequeue(out var w)) batch.Add(w);
            }
            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<PendingWrite> batch)
    {
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var s = Session(_writer, tx, _writerCommands);
            foreach (var w in batch)
            {
                _savepoint.Run();
                try
                {
                    w.Run(s);
                    _release.Run();
                }
                catch (Exception e)
                {
                    _rollbackTo.Run();
                    _release.Run();
                    w.Error = e;
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // The batch did not commit: nothing of it was written, every piece fails.
            foreach (var w in batch) w.Error ??= e;
            foreach (var w in batch) w.Fail();
            return;
        }
        Interlocked.Increment(ref _commitsSinceCheckpoint);
        var metrics = Metrics;
        metrics?.Batch(batch.Count);
        foreach (var w in batch)
        {
            metrics?.WriteDone(w.QueuedAt);
            if (w.Error is null) w.Committed();
            else w.Fail();
        }
    }

    /// <summary>Copies committed pages back into the file while writers go on (a passive checkpoint takes no write lock).</summary>
    private void CheckpointLoop()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        while (!_stop.Wait(CheckpointInterval))
        {
            if (Interlocked.Exchange(ref _commitsSinceCheckpoint, 0) == 0) continue;
            try
            {
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy (a reader holds old pages): the next round copies them.
            }
        }
    }

    private void CloseReaders()
    {
        while (_readers.TryPop(out var reader)) reader.Dispose();
    }

    /// <summary>
    /// A reader's connection, kept open between reads with its statements compiled: a read begins a transaction (one
    /// snapshot of the last commit for all its statements) and rolls it back at its end.
    /// </summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteKeptCommands _commands;
        private readonly SqliteBareStatement _begin;
        private readonly SqliteBareStatement _rollback;
        private sqlite3_stmt? _session;

        public Reader(SqliteConnection connection)
        {
            _connection = connection;
            _commands = new SqliteKeptCommands(connection);
            try
            {
                _begin = new SqliteBareStatement(connection, "BEGIN");
                _rollback = new SqliteBareStatement(connection, "ROLLBACK");
            }
            catch
            {
                _begin?.Dispose();
                _commands.Dispose();
                connection.Dispose();
                throw;
            }
        }

        public T Run<T>(SqliteStore store, Func<StoreSession, T> work)
        {
            _begin.Run();
            try
            {
                return work(store.Session(_connection, null, _commands));
            }
            finally
            {
                // a failed statement may have ended the transaction already
                if (raw.sqlite3_get_autocommit(_connection.Handle) == 0) _rollback.Run();
            }
        }

        public (PlayerRecord Player, long ExpiresAt)? Session(SqliteStore store, byte[] ticketHash, long now)
        {
            var db = _connection.Handle;
            if (_session is null)
            {
                SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(db, StoreSession.SessionSql, out var compiled), db);
                _session = compiled;
            }
            var statement = _session;
            try
            {
                raw.sqlite3_bind_blob(statement, raw.sqlite3_bind_parameter_index(statement, "@h"), ticketHash);
                raw.sqlite3_bind_int64(statement, raw.sqlite3_bind_parameter_index(statement, "@now"), now);
                var rc = raw.sqlite3_step(statement);
                if (rc == raw.SQLITE_DONE) return null;
                // busy or locked: the driver's way, which waits and tries again
                if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return Run(store, s => s.Session(ticketHash, now));
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
                var name = raw.sqlite3_column_type(statement, 2) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(statement, 2).utf8_to_string();
                return (new PlayerRecord(raw.sqlite3_column_int64(statement, 0), raw.sqlite3_column_text(statement, 1).utf8_to_string(), name,
                    raw.sqlite3_column_int64(statement, 3)), raw.sqlite3_column_int64(statement, 4));
            }
            finally
            {
                raw.sqlite3_reset(statement);
                raw.sqlite3_clear_bindings(statement);
            }
        }

        public void Dispose()
        {
            _session?.Dispose();
            _begin.Dispose();
            _rollback.Dispose();
            _commands.Dispose();
            _connection.Dispose();
        }
    }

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
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        lock (_queue)
        {
            _closing = true;
            Monitor.PulseAll(_queue);
        }
        // What was queued before the close is still written and answered.
        _writerThread.Join();
        _stop.Set();
        _checkpointThread.Join();
        _savepoint.Dispose();
        _release.Dispose();
        _rollbackTo.Dispose();
        _writerCommands.Dispose();
        CloseReaders();
        SqliteConnection.ClearPool(_writer);
        _writer.Dispose();
        _stop.Dispose();
    }
}
