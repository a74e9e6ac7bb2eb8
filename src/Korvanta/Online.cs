using Korvanta.Engine;
using Korvanta.Game;

namespace Korvanta;

/// <summary>The back-end side of a run: the client the game signs in with and, by default, the back-end inside the game.</summary>
static class Online
{
    /// <summary>
    /// Installs the game's back-end client (--server, --offline, --device-id; by default a back-end
    /// started inside the game). Built-in test scenes (--scene) have no back-end. Dispose the
    /// result when the run ends: an in-game back-end stops cleanly.
    /// </summary>
    public static OnlineServices? Start(LaunchOptions options)
    {
        if (options.Scene is not null) return null;
        return OnlineServices.Start(new OnlineOptions
        {
            ServerUrl = options.ServerUrl,
            Offline = options.Offline,
            DeviceId = options.DeviceId,
            DataDirectory = AppData.PersistentDataPath,
            StartEmbedded = EmbeddedBackend.Start,
        });
    }
}
