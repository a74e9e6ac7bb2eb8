namespace Korvanta.Server;

/// <summary>The game's own rules as the back-end's replayer.</summary>
internal static class GameReplayer
{
    /// <summary>The replayer of the game rules this back-end links; null while it links none.</summary>
    public static IRunReplayer? Create() => null;
}
