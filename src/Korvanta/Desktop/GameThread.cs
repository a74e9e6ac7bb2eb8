using System.Runtime.ExceptionServices;

namespace Korvanta.Desktop;

/// <summary>
/// The one thread that steps the scene while the window's thread draws the frame before: it runs one job at a time
/// when asked (<see cref="Start"/>) and the window's thread waits for it (<see cref="Wait"/>) before it touches the
/// scene again. Whatever the job leaves is seen whole by the waiting thread; an exception the job threw is thrown
/// again by <see cref="Wait"/>.
/// </summary>
sealed class GameThread : IDisposable
{
    readonly Thread _thread;
    readonly SemaphoreSlim _go = new(0), _done = new(0);
    Action? _job;
    ExceptionDispatchInfo? _failure;
    bool _stopping;

    public GameThread()
    {
        // the execution context flows: the log's scope and the content directories of whoever made the window
        _thread = new Thread(Loop) { Name = "game", IsBackground = true };
        _thread.Start();
    }

    /// <summary>A job is running or has run and not been waited for.</summary>
    public bool Busy { get; private set; }

    public void Start(Action job)
    {
        if (Busy) throw new InvalidOperationException("the game thread is still running the last job");
        _job = job;
        Busy = true;
        _go.Release();
    }

    /// <summary>Waits for the job; <paramref name="meanwhile"/> runs about every millisecond until it ends (the window's own chores).</summary>
    public void Wait(Action? meanwhile = null)
    {
        if (!Busy) return;
        if (meanwhile is null) _done.Wait();
        else
            while (!_done.Wait(1)) meanwhile();
        Busy = false;
        if (_failure is { } failure)
        {
            _failure = null;
            failure.Throw();
        }
    }

    /// <summary>Runs <paramref name="job"/> on the game thread and waits for it (see <see cref="Wait"/>).</summary>
    public void Run(Action job, Action? meanwhile = null)
    {
        Start(job);
        Wait(meanwhile);
    }

    void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try { _job!(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _job = null;
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        if (Busy) _done.Wait();
        Busy = false;
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
