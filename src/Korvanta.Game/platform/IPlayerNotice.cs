namespace Korvanta.Game.Platform;

/// <summary>
/// What the outside has to tell the player, shown by whoever shows the scene's notices (the menus put
/// themselves in the scene's services as this).
/// </summary>
public interface IPlayerNotice
{
    /// <summary>The in-game back-end had to start afresh: the player is told his online record was reset.</summary>
    void BackendReset();
}
