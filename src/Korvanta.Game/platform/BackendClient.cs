namespace Korvanta.Game;

/// <summary>The back-end client of the running game.</summary>
public static class BackendClient
{
    /// <summary>The client every component uses. Until start-up sets it, the game runs with no back-end.</summary>
    public static IBackend Current { get; set; } = HttpBackend.Offline(new BackendSettings());
}
