namespace Korvanta.Game;

/// <summary>How the game is started.</summary>
public sealed record GameOptions
{
    /// <summary>Start without the back-end, as if the first login had failed. The only mode for now.</summary>
    public bool Offline { get; init; } = true;
}
