using System.Collections.Concurrent;

namespace Korvanta.Server.Store;

/// <summary>
/// Threads of a store's own for work that waits on the database (a session's statements run synchronously), so that
/// request handlers only await and the thread pool stays free for everything else (Redis answers, HTTP). Threads are
/// started as work finds none idle, up to a bound: the connection pool's size, beyond which work would only wait for
/// a connection. Work queued before <see cref="Dispose"/> still runs.
/// </summary>
internal sealed class DatabaseThreads : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly List<Thread> _threads = [];
    private readonly int _max;
    private readonly string _name;
    private int _idle;

    public DatabaseThreads(int max, string name)
    {
        if (max < 1) throw new ArgumentOutOfRangeException(nameof(max), "At least one thread.");
        _max = max;
        _name = name;
    }

    /// <summary>Number of threads started so far; for checks.</summary>
    public int Started
    {
        get
        {
            lock (_threads) return _threads.Count;
        }
    }

    public Task<T> Run<T>(Func<T> work)
    {
        // Continuations go to the pool, never onto a database thread.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _queue.Add(() =>
            {
                try
                {
                    answer.SetResult(work());
                }
                catch (Exception e)
                {
                    answer.SetException(e);
                }
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return Task.FromException<T>(new ObjectDisposedException(_name));
        }
        if (_queue.Count > Volatile.Read(ref _idle)) Start();
        return answer.Task;
    }

    private void Start()
    {
        lock (_threads)
        {
            if (_threads.Count >= _max || _queue.IsAddingCompleted) return;
            var t = new Thread(Loop) { IsBackground = true, Name = $"{_name} {_threads.Count + 1}" };
            _threads.Add(t);
            t.Start();
        }
    }

    private void Loop()
    {
        while (true)
        {
            Interlocked.Increment(ref _idle);
            var got = _queue.TryTake(out var work, Timeout.Infinite);
            Interlocked.Decrement(ref _idle);
            // Nothing more comes once adding is complete and the queue is empty.
            if (!got) return;
            work!();
        }
    }

    public void Dispose()
    {
        lock (_threads) _queue.CompleteAdding();
        Thread[] started;
        lock (_threads) started = [.. _threads];
        foreach (var t in started) t.Join();
        // Work queued while the close began, before any thread was started for it.
        while (_queue.TryTake(out var left)) left();
        _queue.Dispose();
    }
}
