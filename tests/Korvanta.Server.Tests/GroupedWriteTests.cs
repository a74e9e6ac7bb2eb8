/*
 * GameStore is opened here on a database file of its own, and its WriteAsync is given a burst of
 * writes of which every third fails. Each write must succeed or fail alone, even when it shares a
 * batch with others. The results are checked twice: through the returned tasks, and by reading the
 * stored entries.
 */
using Korvanta.Server.Store;

namespace Korvanta.Server.Tests;

/// <summary>The embedded store's writer: many writes gathered into one transaction, each undone on its own.</summary>
public sealed class GroupedWriteTests
{
    [Fact]
    public async Task A_refused_write_in_a_batch_undoes_only_itself_and_later_batches_go_on_alike()
    {
        using var dir = TestDirectory.Create("grouped");
        using var store = GameStore.Open(new ServerOptions { DatabasePath = dir.File("backend.db") });
        // The second round uses new names and shows that the writer still works after a batch with
        // failures.
        for (var round = 0; round < 2; round++)
        {
            // The first write holds the writer until everything else is queued, so the rest meet in one batch.
            using var gate = new ManualResetEventSlim();
            var holder = store.WriteAsync(_ =>
            {
                gate.Wait(TimeSpan.FromSeconds(20));
                return -1;
            });
            var writes = Enumerable.Range(0, 60).Select(i => store.WriteAsync(s =>
            {
                // Stored before the throw on purpose, so that a refused write has something to
                // undo.
                s.SetMeta($"r{round}-{i}", [(byte)i]);
                if (i % 3 == 0) throw new InvalidOperationException($"refused {i}");
                s.SetMeta($"r{round}-{i}-second", [(byte)i]);
                return i;
            })).ToList();
            gate.Set();
            Assert.Equal(-1, await holder);
            for (var i = 0; i < writes.Count; i++)
            {
                if (i % 3 == 0) Assert.Equal($"refused {i}", (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
                else Assert.Equal(i, await writes[i]);
            }
            var stored = store.Read(s => Enumerable.Range(0, writes.Count)
                .Select(i => (First: s.GetMeta($"r{round}-{i}") is not null, Second: s.GetMeta($"r{round}-{i}-second") is not null)).ToList());
            // Both entries or neither: write 3 must give (false, false) and write 4 (true, true).
            // A first entry without its second would mean that a refused write was only half
            // undone.
            for (var i = 0; i < stored.Count; i++)
                Assert.Equal((i % 3 != 0, i % 3 != 0), stored[i]);
        }
    }
}
