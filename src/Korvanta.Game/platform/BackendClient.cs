using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>The back-end client of the running game.</summary>
public static class BackendClient
{
    static IBackend _application = HttpBackend.Offline(new BackendSettings());

    /// <summary>
    /// The client every component of the current scene uses: the scene's own when one was set while it was
    /// current (a second player in the same process), else the application's. Until start-up sets one, the
    /// game runs with no back-end.
    /// </summary>
    public static IBackend Current
    {
        get => World.CurrentOrNull?.FindService<IBackend>() ?? Volatile.Read(ref _application);
        set
        {
            if (World.CurrentOrNull is { } world) world.SetService(value);
            else Volatile.Write(ref _application, value);
        }
    }
}
