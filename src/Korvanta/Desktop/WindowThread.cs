using System.Collections.Concurrent;

namespace Korvanta.Desktop;

/// <summary>
/// The thread that made the window: the window library takes its calls there only (the clipboard, the window's
/// state). Work asked for on the game thread that needs it is posted here and run by the window's loop between frames.
/// </summary>
static class WindowThread
{
    static readonly ConcurrentQueue<Action> Posted = new();
    static int _id;

    /// <summary>Called by the window's loop on its thread when the window is made.</summary>
    public static void Claim() => _id = Environment.CurrentManagedThreadId;

    /// <summary>No window was made, or this is its thread: a window call can be made now.</summary>
    public static bool IsCurrent => _id == 0 || _id == Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="work"/> now on the window's thread, or posts it there for the loop's next turn.</summary>
    public static void Run(Action work)
    {
        if (IsCurrent) work();
        else Posted.Enqueue(work);
    }

    /// <summary>Runs what was posted (the window's thread, between frames).</summary>
    public static void RunPosted()
    {
        while (Posted.TryDequeue(out var work)) work();
    }

    /// <summary>The window is gone: window calls go to whoever asks again.</summary>
    public static void Release()
    {
        RunPosted();
        _id = 0;
    }
}
