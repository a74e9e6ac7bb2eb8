using System.Data;
using Korvanta.Server.Ranking;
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
    private readonly NpgsqlDataSource _lookupSource;
    private readonly DatabaseThreads _threads;
    private readonly string _description;
    private readonly Queue<PendingWrite> _queue = new();
    private readonly int _maxBatch;
    private readonly Thread[] _writers;
    private readonly SessionLookups _sessions;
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
        // The ticket look-ups' own few connections: they only read, so no session state is reset between two uses.
        _lookupSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(csb.ConnectionString) { NoResetOnClose = true, MinPoolSize = 0, MaxPoolSize = 4 });
        _sessions = new SessionLookups(_lookupSource);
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
            _lookupSource.Dispose();
            throw new InvalidOperationException($"The database {_description} cannot be opened: {e.Message}", e);
        }
        catch
        {
            _threads.Dispose();
            _source.Dispose();
            _lookupSource.Dispose();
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

    // Asked on every request: the look-ups that wait together in one statement, awaited on the pool.
    public override Task<(PlayerRecord Player, long ExpiresAt)?> SessionAsync(byte[] ticketHash, long now) => _sessions.FindAsync(ticketHash, now);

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

    /// <summary>
    /// Commits the batch: every piece as it comes (statistic posts side by side in one statement each, see
    /// <see cref="WritePosts"/>), or, once one has failed, the others each in a savepoint.
    /// </summary>
    private void RunBatch(NpgsqlConnection c, List<PendingWrite> batch)
    {
        int failed = -1;
        var together = false;
        using (var tx = c.BeginTransaction(IsolationLevel.ReadCommitted))
        {
            var s = Session(c, tx);
            for (int i = 0; i < batch.Count && failed < 0 && !together;)
            {
                var end = batch[i] is PostWrite ? PostsFrom(batch, i) : i + 1;
                try
                {
                    if (end - i > 1) WritePosts(c, batch, i, end);
                    else batch[i].Run(s);
                }
                catch (Exception e) when (Why(e) is "unreachable" or "connection failure" or "shutting down or starting")
                {
                    // Not the piece's fault: the connection is gone and no piece of the batch is written.
                    throw new LostBeforeCommit(e);
                }
                catch (Exception) when (end - i > 1)
                {
                    // Which of the posts it was is not known: every piece runs again on its own.
                    together = true;
                }
                catch (Exception e)
                {
                    batch[i].Error = e;
                    failed = i;
                }
                i = end;
            }
            if (failed < 0 && !together)
            {
                tx.Commit();
                Done(batch);
                return;
            }
            tx.Rollback();
        }
        if (failed >= 0)
        {
            Settle(batch[failed]);
            batch.RemoveAt(failed);
            if (batch.Count == 0) return;
        }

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

    /// <summary>A statistic post, which the writer may write in one statement with the posts queued beside it.</summary>
    private sealed class PostWrite(StatisticPost post) : PendingWrite<StatisticPostResult>(s => WritePosts((NpgsqlConnection)s.Connection, [post])[0], null)
    {
        public StatisticPost Post => post;
    }

    public override Task<StatisticPostResult> PostStatisticsAsync(StatisticPost post)
    {
        var pending = new PostWrite(post);
        Enqueue(pending, first: false);
        return pending.Task;
    }

    /// <summary>
    /// The end of the run of posts that starts at <paramref name="start"/>: one statement writes a row of a player once,
    /// so the run ends before a player's second post (his posts stay in their order).
    /// </summary>
    private static int PostsFrom(List<PendingWrite> batch, int start)
    {
        var players = new HashSet<long>();
        var keep = ((PostWrite)batch[start]).Post is var first ? first.Now - first.OutcomesSince : 0;
        var end = start;
        while (end < batch.Count && batch[end] is PostWrite { Post: var p } && p.Now - p.OutcomesSince == keep && players.Add(p.PlayerId)) end++;
        return end;
    }

    private static void WritePosts(NpgsqlConnection c, List<PendingWrite> batch, int start, int end)
    {
        var posts = new StatisticPost[end - start];
        for (var i = start; i < end; i++) posts[i - start] = ((PostWrite)batch[i]).Post;
        var results = WritePosts(c, posts);
        for (var i = start; i < end; i++) ((PostWrite)batch[i]).Ran(results[i - start]);
    }

    /// <summary>
    /// Writes posts of different players in a few statements whatever their number, in the writer's transaction. A
    /// request id is claimed by inserting its outcome (the unique key makes a racing repeat on another node wait for
    /// this commit, and then see it kept); every value is decided by the upsert itself: a max-kept value is replaced only
    /// by a higher one, a last-kept one by a different one, and an unchanged row is left as it is (no new row version,
    /// its tie-break number kept). Sequence values are drawn in the statement, one per row; a row that is changed draws
    /// its number once it holds the row's lock, so a row's numbers rise in the order its changes commit (the rankings
    /// keep a player's key with the highest number), and numbers of unchanged rows go unused. Rows are written in key
    /// order, so that two nodes' statements never wait on each other in a circle.
    /// </summary>
    private static StatisticPostResult[] WritePosts(NpgsqlConnection c, IReadOnlyList<StatisticPost> posts)
    {
        var results = new StatisticPostResult?[posts.Count];
        var keep = posts[0].Now - posts[0].OutcomesSince;
        var withId = Enumerable.Range(0, posts.Count).Where(i => posts[i].RequestId is not null).ToArray();
        var claimed = new HashSet<long>();
        if (withId.Length > 0)
        {
            using (var claim = new NpgsqlCommand("""
                INSERT INTO request_outcomes AS o (player_id, request_id, operation, answer, created_at)
                SELECT p, r, op, '', t FROM unnest(@p, @r, @op, @t) AS x(p, r, op, t) ORDER BY p, r
                ON CONFLICT (player_id, request_id) DO UPDATE
                SET operation = excluded.operation, answer = excluded.answer, created_at = excluded.created_at
                WHERE o.created_at < excluded.created_at - @keep
                RETURNING player_id
                """, c))
            {
                claim.Parameters.AddWithValue("p", withId.Select(i => posts[i].PlayerId).ToArray());
                claim.Parameters.AddWithValue("r", withId.Select(i => posts[i].RequestId!).ToArray());
                claim.Parameters.AddWithValue("op", withId.Select(i => posts[i].Operation).ToArray());
                claim.Parameters.AddWithValue("t", withId.Select(i => posts[i].Now).ToArray());
                claim.Parameters.AddWithValue("keep", keep);
                using var r = claim.ExecuteReader();
                while (r.Read()) claimed.Add(r.GetInt64(0));
            }
            var repeats = withId.Where(i => !claimed.Contains(posts[i].PlayerId)).ToArray();
            if (repeats.Length > 0)
            {
                using var kept = new NpgsqlCommand("""
                    SELECT o.player_id, o.operation, o.answer FROM request_outcomes o
                    JOIN unnest(@p, @r) AS x(p, r) ON o.player_id = x.p AND o.request_id = x.r
                    """, c);
                kept.Parameters.AddWithValue("p", repeats.Select(i => posts[i].PlayerId).ToArray());
                kept.Parameters.AddWithValue("r", repeats.Select(i => posts[i].RequestId!).ToArray());
                var byPlayer = repeats.ToDictionary(i => posts[i].PlayerId);
                using var r = kept.ExecuteReader();
                while (r.Read()) results[byPlayer[r.GetInt64(0)]] = new StatisticPostResult(null, (r.GetString(1), r.GetString(2)));
                if (repeats.Any(i => results[i] is null))
                    throw new InvalidOperationException("A request id's kept outcome went while it was read.");
            }
        }

        var rows = new List<(int Post, int Value)>();
        for (var i = 0; i < posts.Count; i++)
            if (results[i] is null)
                for (var v = 0; v < posts[i].Values.Count; v++) rows.Add((i, v));
        var stored = new Dictionary<(long, string), RankKey>();
        if (rows.Count > 0)
        {
            using (var upsert = new NpgsqlCommand("""
                INSERT INTO statistics AS s (player_id, name, value, reached_seq, updated_at)
                SELECT p, n, v, q, t FROM (SELECT p, n, v, nextval('statistic_seq') AS q, t FROM unnest(@p, @n, @v, @t) AS x(p, n, v, t) OFFSET 0) y
                ORDER BY p, n
                ON CONFLICT (player_id, name) DO UPDATE
                SET value = excluded.value, reached_seq = nextval('statistic_seq'), updated_at = excluded.updated_at
                WHERE excluded.value > s.value OR (excluded.value <> s.value AND excluded.name <> ALL(@max))
                RETURNING player_id, name, value, reached_seq
                """, c))
            {
                upsert.Parameters.AddWithValue("p", rows.Select(x => posts[x.Post].PlayerId).ToArray());
                upsert.Parameters.AddWithValue("n", rows.Select(x => posts[x.Post].Values[x.Value].Name).ToArray());
                upsert.Parameters.AddWithValue("v", rows.Select(x => posts[x.Post].Values[x.Value].Value).ToArray());
                upsert.Parameters.AddWithValue("t", rows.Select(x => posts[x.Post].Now).ToArray());
                upsert.Parameters.AddWithValue("max", rows.Select(x => posts[x.Post].Values[x.Value]).Where(v => v.KeepMax).Select(v => v.Name).Distinct().ToArray());
                using var r = upsert.ExecuteReader();
                while (r.Read()) stored[(r.GetInt64(0), r.GetString(1))] = new RankKey(r.GetInt64(2), r.GetInt64(3), r.GetInt64(0));
            }
            // Rows the upsert left as they were: their stored keys, as committed now (another node's commit included).
            var unchanged = rows.Where(x => !stored.ContainsKey((posts[x.Post].PlayerId, posts[x.Post].Values[x.Value].Name))).ToArray();
            if (unchanged.Length > 0)
            {
                using var read = new NpgsqlCommand("""
                    SELECT s.player_id, s.name, s.value, s.reached_seq FROM statistics s
                    JOIN unnest(@p, @n) AS x(p, n) ON s.player_id = x.p AND s.name = x.n
                    """, c);
                read.Parameters.AddWithValue("p", unchanged.Select(x => posts[x.Post].PlayerId).ToArray());
                read.Parameters.AddWithValue("n", unchanged.Select(x => posts[x.Post].Values[x.Value].Name).ToArray());
                using var r = read.ExecuteReader();
                while (r.Read()) stored[(r.GetInt64(0), r.GetString(1))] = new RankKey(r.GetInt64(2), r.GetInt64(3), r.GetInt64(0));
            }
        }

        var answered = new List<int>();
        for (var i = 0; i < posts.Count; i++)
        {
            if (results[i] is not null) continue;
            var p = posts[i];
            var keys = p.Values.Select(v => stored.TryGetValue((p.PlayerId, v.Name), out var k)
                ? k
                : throw new InvalidOperationException($"The statistic '{v.Name}' of player {p.PlayerId} was deleted while it was written.")).ToArray();
            results[i] = new StatisticPostResult(keys, null);
            if (p.RequestId is not null) answered.Add(i);
        }
        if (answered.Count > 0)
        {
            // The claimed outcomes get their answers; the players' expired ones go.
            using var keepAnswers = new NpgsqlBatch(c)
            {
                BatchCommands =
                {
                    new("""
                        UPDATE request_outcomes o SET answer = x.a FROM unnest(@p, @r, @a) AS x(p, r, a)
                        WHERE o.player_id = x.p AND o.request_id = x.r
                        """),
                    new("DELETE FROM request_outcomes o USING unnest(@p, @t) AS x(p, t) WHERE o.player_id = x.p AND o.created_at < x.t - @keep"),
                },
            };
            var ps = answered.Select(i => posts[i].PlayerId).ToArray();
            keepAnswers.BatchCommands[0].Parameters.AddWithValue("p", ps);
            keepAnswers.BatchCommands[0].Parameters.AddWithValue("r", answered.Select(i => posts[i].RequestId!).ToArray());
            keepAnswers.BatchCommands[0].Parameters.AddWithValue("a", answered.Select(i => posts[i].Answer(results[i]!.Keys!)).ToArray());
            keepAnswers.BatchCommands[1].Parameters.AddWithValue("p", ps);
            keepAnswers.BatchCommands[1].Parameters.AddWithValue("t", answered.Select(i => posts[i].Now).ToArray());
            keepAnswers.BatchCommands[1].Parameters.AddWithValue("keep", keep);
            keepAnswers.ExecuteNonQuery();
        }
        return results!;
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
        if (reason is "unreachable" or "connection failure" or "shutting down or starting")
        {
            _source.Clear();
            _lookupSource.Clear();
        }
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

    internal override string SeqInStatement => "nextval('statistic_seq')";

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
        _lookupSource.Dispose();
    }
}
