namespace Korvanta.Game.Platform;

/// <summary>Settings of the back-end client.</summary>
public sealed class BackendSettings
{
    /// <summary>The title identifier used when <see cref="TitleId"/> is left empty.</summary>
    public string DefaultTitleId { get; set; } = "korvanta";

    /// <summary>The game's identifier on the back-end; empty until configured or filled with the default by the login.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>The device identifier the login signs in with (the account credential: never logged).</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>
    /// How long a quit waits for the requests under way (and the writes their answers start) before
    /// the game stops; what is still unanswered then stays in the local profile.
    /// </summary>
    public TimeSpan QuitGrace { get; set; } = TimeSpan.FromSeconds(2.5);
}
