/*
 * DatabaseThreads is tested here directly, without a server or a database. Both tests hold its
 * threads at a gate, so that work piles up in a known state, and open the gate only after the rest
 * is queued. One test checks the thread bound and that results and exceptions reach the right
 * task; the other checks what closing does to work that is already waiting.
 */
using Korvanta.Server.Store;

namespace Korvanta.Server.Tests;

/// <summary>The threads that wait on a networked database in place of the thread pool.</summary>
public sealed class DatabaseThreadsTests
{
    [Fact]
    public async Task Work_waits_on_bounded_threads_of_its_own_and_every_answer_and_failure_comes_back()
    {
        using var gate = new ManualResetEventSlim();
        var threads = new DatabaseThreads(4, "test database");
        var onPool = 0;
        var running = 0;
        var most = 0;
        var tasks = Enumerable.Range(0, 40).Select(i => threads.Run(() =>
        {
            if (Thread.CurrentThread.IsThreadPoolThread) Interlocked.Increment(ref onPool);
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // The time limit keeps a failed assertion from leaving these threads blocked for good.
            gate.Wait(TimeSpan.FromSeconds(20));
            Interlocked.Decrement(ref running);
            return i % 5 == 0 ? throw new InvalidOperationException($"failed {i}") : i;
        })).ToList();
        // The burst finds every thread busy: more are started, never more than the bound.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref running) < 4 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // With the gate shut nothing can finish, so 40 pieces of work must settle at exactly 4
        // running.
        Assert.Equal(4, Volatile.Read(ref running));
        gate.Set();
        for (var i = 0; i < tasks.Count; i++)
        {
            if (i % 5 == 0) Assert.Equal($"failed {i}", (await Assert.ThrowsAsync<InvalidOperationException>(() => tasks[i])).Message);
            else Assert.Equal(i, await tasks[i]);
        }
        Assert.Equal(0, onPool);
        Assert.Equal(4, most);
        Assert.Equal(4, threads.Started);
        threads.Dispose();
    }

    [Fact]
    public async Task Work_queued_before_the_close_still_runs_and_work_after_it_is_refused()
    {
        var threads = new DatabaseThreads(1, "test database");
        using var gate = new ManualResetEventSlim();
        // This holds the only thread, so the ten calls below have to wait in the queue. Wait
        // returns true only if the gate opened in time, which is checked later.
        var first = threads.Run(() => gate.Wait(TimeSpan.FromSeconds(20)));
        var queued = Enumerable.Range(0, 10).Select(i => threads.Run(() => i)).ToList();
        // Dispose runs on another thread because the gate is still shut; if it waits for the
        // queue, calling it here would block the line that opens the gate.
        var closing = Task.Run(threads.Dispose);
        gate.Set();
        await closing;
        Assert.True(await first);
        Assert.Equal(Enumerable.Range(0, 10), await Task.WhenAll(queued));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => threads.Run(() => 1));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed target between the read and the exchange. With
        // target 2 and value 4, a rival that stores 3 first makes the exchange fail; the next pass
        // sees 3 and tries again. It stops once target is at least value.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
