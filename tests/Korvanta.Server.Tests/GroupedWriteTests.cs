/*
 * Sends writes and reads through a GameStore and checks both what each caller gets back and what
 * the database holds afterwards. Most tests open a SQLite store in a test directory of their own;
 * one goes through TestServer, which may run on a networked database, and one opens the file with
 * the SQLite driver to read a query plan. Where timing matters, a write blocks on a gate and so
 * occupies the writer while other calls are queued or answered. That gate has to be set before the
 * blocked write is awaited.
 */
using Korvanta.Server.Store;

namespace Korvanta.Server.Tests;

/// <summary>
/// The stores' writers: on SQLite many writes gathered into one transaction, each undone on its own; on both engines,
/// reads that never wait for a write.
/// </summary>
public sealed class GroupedWriteTests
{
    [Fact]
    public async Task A_refused_write_in_a_batch_undoes_only_itself_and_later_batches_go_on_alike()
    {
        using var dir = TestDirectory.Create("grouped");
        using var store = GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") });
        // The second round uses the same store with new key names, so anything the twenty refusals
        // of round 0 left behind in the writer would show in round 1.
        for (var round = 0; round < 2; round++)
        {
            // The first write holds the writer until everything else is queued, so the rest meet in one batch.
            using var gate = new ManualResetEventSlim();
            var holder = store.WriteAsync(_ =>
            {
                // After 20 seconds the wait gives up and the write returns anyway, so a test that
                // fails before the gate is set cannot block the writer for good.
                gate.Wait(TimeSpan.FromSeconds(20));
                return -1;
            });
            // ToList queues all sixty writes at once; a lazy Select would start each one only when
            // it was read, after the gate had opened, and nothing would gather.
            var writes = Enumerable.Range(0, 60).Select(i => store.WriteAsync(s =>
            {
                // This row is set before the possible refusal, so a refused write has something to
                // undo: i = 3 sets r0-3 and then throws, while i = 4 sets both of its rows.
                s.SetMeta($"r{round}-{i}", [(byte)i]);
                if (i % 3 == 0) throw new InvalidOperationException($"refused {i}");
                s.SetMeta($"r{round}-{i}-second", [(byte)i]);
                return i;
            })).ToList();
            gate.Set();
            Assert.Equal(-1, await holder);
            for (var i = 0; i < writes.Count; i++)
            {
                // An exception may reach only the caller whose write threw it, and a result only
                // the caller who asked, so each message and each number is compared with its own
                // i.
                if (i % 3 == 0) Assert.Equal($"refused {i}", (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
                else Assert.Equal(i, await writes[i]);
            }
            var stored = store.Read(s => Enumerable.Range(0, writes.Count)
                .Select(i => (First: s.GetMeta($"r{round}-{i}") is not null, Second: s.GetMeta($"r{round}-{i}-second") is not null)).ToList());
            // Both rows or neither: the refused writes 0, 3, ... 57 must read (false, false) and
            // the other forty (true, true). A lone first row would mean that the undo missed a
            // write.
            for (var i = 0; i < stored.Count; i++)
                Assert.Equal((i % 3 != 0, i % 3 != 0), stored[i]);
        }
    }

    [Fact]
    public async Task A_read_answers_from_the_last_commit_while_a_write_holds_the_database_open()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Handle.Backend.Store;
        using var gate = new ManualResetEventSlim();
        var write = store.WriteAsync(s =>
        {
            s.SetMeta("held-open", [1]);
            // Thirty seconds is longer than the ten the read is given below, so a read that waited
            // for this write would time out instead of passing late.
            gate.Wait(TimeSpan.FromSeconds(30));
            return 0;
        });
        try
        {
            // Give the write time to take the database before the read comes.
            await Task.Delay(200);
            // Had the write already ended, the read would prove nothing about waiting.
            Assert.False(write.IsCompleted);
            // The thread is asked inside the read's own delegate, since that is the thread that
            // does the database work; Task.Run only makes the call come from a pool thread.
            var (seen, onPool) = await Task.Run(() => store.ReadAsync(s => (s.GetMeta("held-open"), Thread.CurrentThread.IsThreadPoolThread)))
                .WaitAsync(TimeSpan.FromSeconds(10));
            // The row is set but not committed, so the read must not see it.
            Assert.Null(seen);
            // A networked database's reads wait on threads of the store's own, never on the pool's.
            if (server.Schema is not null) Assert.False(onPool);
        }
        finally
        {
            // Set in the finally, so that a failed assertion also releases the writer before the
            // server is disposed.
            gate.Set();
        }
        await write;
        Assert.Equal([1], await store.ReadAsync(s => s.GetMeta("held-open")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_that_fails_midway_leaves_no_snapshot_behind_and_later_reads_see_later_commits(bool statementFails)
    {
        using var dir = TestDirectory.Create("failed-read");
        using var store = GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") });
        for (byte round = 1; round <= 3; round++)
        {
            // The copy belongs to this pass of the loop, so the lambda does not hang on a counter
            // that goes on changing.
            var value = round;
            await store.WriteAsync(s =>
            {
                s.SetMeta("v", [value]);
                return 0;
            });
            Assert.Equal([value], store.Read(s => s.GetMeta("v"))!);
            // the failed read has begun its snapshot of this commit; the next write must not be hidden by it
            Assert.ThrowsAny<Exception>(() => store.Read<int>(s =>
            {
                s.GetMeta("v");
                // With true, SQLite refuses the missing table in the middle of the read; with
                // false, every statement succeeds and the delegate itself throws. ThrowsAny
                // accepts both kinds of exception.
                if (statementFails) s.Scalar("SELECT value FROM no_such_table");
                throw new InvalidOperationException("the read's own failure");
            }));
        }
        // Rounds two and three each check the failed read of the round before; this last write
        // does the same for the failed read of round three.
        await store.WriteAsync(s =>
        {
            s.SetMeta("v", [9]);
            return 0;
        });
        Assert.Equal([9], store.Read(s => s.GetMeta("v"))!);
    }

    [Fact]
    public async Task A_statement_run_again_inside_its_own_reading_loop_or_after_it_failed_answers_as_a_new_one()
    {
        using var dir = TestDirectory.Create("statements");
        using var store = GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") });
        await store.WriteAsync(s => s.BulkInsertRanked("wall", [("A000000000000001", null, 30), ("A000000000000002", null, 20), ("A000000000000003", null, 10)], 1));
        // the same ranking read once per row of itself, on a reader and on the writer
        Assert.Equal([3, 3, 3], store.Read(s => s.RankKeys("wall").Select(_ => s.RankKeys("wall").Count()).ToList()));
        Assert.Equal([3, 3, 3], await store.WriteAsync(s => s.RankKeys("wall").Select(_ => s.RankKeys("wall").Count()).ToList()));

        const string insert = "INSERT INTO meta(name, value) VALUES (@n, @v)";
        var refused = await store.WriteAsync(s =>
        {
            s.Exec(insert, ("@n", "first"), ("@v", new byte[] { 1 }));
            // The exception is caught inside the write, so the write goes on with the same
            // statement and commits: "first" keeps the value 1, and "second" is stored after the
            // failure.
            var e = Record.Exception(() => s.Exec(insert, ("@n", "first"), ("@v", new byte[] { 2 })));
            s.Exec(insert, ("@n", "second"), ("@v", new byte[] { 3 }));
            return e;
        });
        Assert.IsType<Microsoft.Data.Sqlite.SqliteException>(refused);
        // a refused value leaves the statement usable too
        await Assert.ThrowsAsync<ApiException>(() => store.WriteAsync(s =>
        {
            // The NUL character in the name is what gets refused. Here the exception leaves the
            // delegate, so the whole write is undone and "third" must be missing below.
            s.Exec(insert, ("@n", "third\0"), ("@v", new byte[] { 4 }));
            return 0;
        }));
        await store.WriteAsync(s =>
        {
            s.Exec(insert, ("@n", "fourth"), ("@v", new byte[] { 5 }));
            return 0;
        });
        // hex turns the byte 1 into "01", so the row reads "first=01" until Replace drops the
        // zero. The order is by name, which puts "fourth" before "second".
        Assert.Equal(["first=1", "fourth=5", "second=3"],
            store.Read(s => s.Strings("SELECT name || '=' || hex(value) FROM meta WHERE name IN ('first', 'second', 'third', 'fourth') ORDER BY name")).Select(x => x.Replace("=0", "=")));
    }

    [Fact]
    public async Task The_session_look_up_of_every_request_answers_what_the_general_read_answers()
    {
        using var dir = TestDirectory.Create("session-look-up");
        using var store = GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") });
        byte[] named = [1, 2, 3], unnamed = [4, 5, 6], expired = [7, 8, 9];
        await store.WriteAsync(s =>
        {
            var a = s.InsertPlayer([10], "Ada", "ada", 1000);
            var b = s.InsertPlayer([11], null, null, 2000);
            s.InsertSession(named, a.Id, 3000, 90_000, 5);
            s.InsertSession(unnamed, b.Id, 3000, 80_000, 5);
            // This session ends at 4000, before the time 5000 at which all look-ups below are
            // made.
            s.InsertSession(expired, b.Id, 3000, 4000, 5);
            return 0;
        });
        // Four cases: a player with a name, one without, an expired session, and a ticket that no
        // session has.
        foreach (var ticket in new[] { named, unnamed, expired, [0] })
        {
            var general = store.Read(s => s.Session(ticket, 5000));
            Assert.Equal(general, await store.SessionAsync(ticket, 5000));
        }
        // Checked against fixed values too, since two look-ups that were wrong in the same way
        // would still agree with each other.
        Assert.Equal("Ada", (await store.SessionAsync(named, 5000))!.Value.Player.DisplayName);
        Assert.Null((await store.SessionAsync(unnamed, 5000))!.Value.Player.DisplayName);
        Assert.Null(await store.SessionAsync(expired, 5000));
    }

    [Fact]
    public void A_write_finds_its_players_expired_request_outcomes_by_their_age_not_by_reading_all_he_keeps()
    {
        using var dir = TestDirectory.Create("outcome-age");
        // Opening and disposing the store creates the tables and indexes, and the driver below
        // then plans against the real schema.
        using (GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") })) { }
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.File("backend.db")}");
        c.Open();
        using var plan = c.CreateCommand();
        // the statement of every write with a request id (a busy player keeps a day of outcomes)
        plan.CommandText = "EXPLAIN QUERY PLAN DELETE FROM request_outcomes WHERE player_id = @p AND created_at < @b";
        // EXPLAIN QUERY PLAN only plans and deletes nothing, so the bound values need not match
        // any row.
        plan.Parameters.AddWithValue("@p", 1);
        plan.Parameters.AddWithValue("@b", 0);
        using var r = plan.ExecuteReader();
        Assert.True(r.Read());
        // Column 3 holds the plan's readable detail. Both columns must appear as search terms; an
        // index on the player alone would show player_id=? without the age, and every outcome he
        // keeps would be read.
        Assert.Contains("(player_id=? AND created_at<?)", r.GetString(3), StringComparison.Ordinal);
    }
}
