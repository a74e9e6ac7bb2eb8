namespace Korvanta.Server.Store;

/// <summary>
/// A write waiting for a store's writer thread: its work, run inside the writer's transaction, and the answer given
/// once that transaction has committed (or failed).
/// </summary>
internal abstract class PendingWrite
{
    public readonly long QueuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    public Exception? Error;
    /// <summary>Runs so far that lost a race with another node and were rolled back.</summary>
    public int Races;
    public abstract void Run(StoreSession s);
    public abstract void Committed();
    public abstract void Fail();
}

internal class PendingWrite<T>(Func<StoreSession, T> work, Action<T>? afterCommit) : PendingWrite
{
    // Continuations run on the pool, never on the writer thread.
    private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T _result = default!;

    public Task<T> Task => _answer.Task;

    public override void Run(StoreSession s) => _result = work(s);

    /// <summary>The result of a writer that wrote this piece together with others, instead of <see cref="Run"/>.</summary>
    public void Ran(T result) => _result = result;

    public override void Committed()
    {
        try
        {
            afterCommit?.Invoke(_result);
            _answer.SetResult(_result);
        }
        catch (Exception e)
        {
            _answer.SetException(e);
        }
    }

    public override void Fail() => _answer.SetException(Error!);
}
