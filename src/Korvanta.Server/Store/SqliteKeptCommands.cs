using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korvanta.Server.Store;

/// <summary>Commands a connection keeps compiled between uses, found by their text.</summary>
internal interface IKeptCommands
{
    /// <summary>The kept command of this text, ready for use; null when the caller should make a new one.</summary>
    DbCommand? Take(string sql);
}

/// <summary>
/// The compiled statements of one long-lived SQLite connection, which one thread at a time uses: each text is
/// compiled once instead of at every use (the driver compiles a new command's text each time it is run).
/// A command taken is back when its user disposes it; while in use (a statement run again inside its own reading
/// loop) it is not given out twice, and the caller makes a fresh one.
/// </summary>
internal sealed class SqliteKeptCommands(SqliteConnection connection) : IKeptCommands, IDisposable
{
    // The code's statements are a few dozen; texts built per call (IN lists of other lengths) beyond this are not kept.
    private const int Capacity = 256;
    private readonly Dictionary<string, Kept> _kept = new(StringComparer.Ordinal);

    public DbCommand? Take(string sql)
    {
        // a command made empty is given its text later
        if (sql.Length == 0) return null;
        if (_kept.TryGetValue(sql, out var kept))
        {
            if (kept.InUse) return null;
        }
        else
        {
            if (_kept.Count >= Capacity) return null;
            kept = new Kept { Connection = connection, CommandText = sql };
            _kept.Add(sql, kept);
        }
        kept.InUse = true;
        return kept;
    }

    public void Dispose()
    {
        foreach (var k in _kept.Values) k.Release();
        _kept.Clear();
    }

    private sealed class Kept : SqliteCommand
    {
        public bool InUse;
        private bool _released;

        // Disposing after use gives it back; its statement stays compiled until the connection lets it go.
        protected override void Dispose(bool disposing)
        {
            if (_released) base.Dispose(disposing);
            else InUse = false;
        }

        public void Release()
        {
            _released = true;
            Dispose();
        }
    }
}

/// <summary>
/// A statement without parameters or rows (a savepoint, the start or end of a transaction) compiled once and run
/// straight on the connection: the driver's reader, binder and their lists are not made anew at every run.
/// </summary>
internal sealed class SqliteBareStatement : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SQLitePCL.sqlite3_stmt _statement;

    public SqliteBareStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    public void Run()
    {
        var rc = SQLitePCL.raw.sqlite3_step(_statement);
        try
        {
            if (rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();
}
