namespace Korvanta.Game.Platform;

/// <summary>How the game reaches its back-end (the program's --server, --offline and --device-id options).</summary>
public sealed class OnlineOptions
{
    /// <summary>Address of a running back-end; null starts one inside the game.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>No back-end at all: every login fails at once and the game plays on the local profile.</summary>
    public bool Offline { get; set; }

    /// <summary>Signs in as this device instead of the machine's own identifier (tests, several players on one machine).</summary>
    public string? DeviceId { get; set; }

    /// <summary>The game's identifier on the back-end; empty means the client's default.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>Where the in-game back-end keeps its database; null means the game's data directory.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Starts the back-end inside the game with a database file and a title identifier; the program supplies it.
    /// Null: the game cannot run a back-end of its own and plays offline unless <see cref="ServerUrl"/> names one.
    /// </summary>
    public Func<string, string, IEmbeddedBackend>? StartEmbedded { get; set; }

    /// <summary>
    /// Starts the back-end inside the game beside the rest of the start (the window) instead of
    /// before it: requests made meanwhile wait for it and go out as soon as it listens; if it
    /// cannot start they fail as unreachable and the game plays on the local profile.
    /// </summary>
    public bool StartInBackground { get; set; }

    /// <summary>
    /// With <see cref="StartInBackground"/>: the back-end starts only once this task has ended (the
    /// program ends it when the first frame is on the screen, so that the back-end's start does not
    /// compete with the window's). A cancelled or failed task means it never starts and the game
    /// plays on the local profile. Null: it starts at once.
    /// </summary>
    public Task? StartAfter { get; set; }

    /// <summary>Where the push token is kept; null means the user's configuration directory.</summary>
    public string? ConfigDirectory { get; set; }

    public const string DatabaseFile = "backend.db";
}
