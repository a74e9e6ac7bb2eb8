using Korvanta.Engine;

namespace Korvanta;

/// <summary>The back-end side of a run: the client the game signs in with and, by default, the back-end inside the game.</summary>
static class Online
{
    /// <summary>
    /// Installs the game's back-end client (--server, --offline, --device-id; by default a back-end
    /// started inside the game). Built-in test scenes (--scene) have no back-end. Dispose the
    /// result when the run ends: an in-game back-end stops cleanly.
    /// </summary>
    /// <param name="beside">start the in-game back-end beside the window instead of before it (the game plays while it signs in)</param>
    /// <param name="startAfter">with <paramref name="beside"/>: start it once this task has ended (cancelled: never)</param>
    public static OnlineServices? Start(LaunchOptions options, bool beside = false, Task? startAfter = null)
    {
        if (options.Scene is not null) return null;
        return OnlineServices.Start(new OnlineOptions
        {
            ServerUrl = options.ServerUrl,
            Offline = options.Offline,
            DeviceId = options.DeviceId,
            DataDirectory = AppData.PersistentDataPath,
            StartEmbedded = EmbeddedBackend.Start,
            StartInBackground = beside,
            StartAfter = startAfter,
        });
    }
}
