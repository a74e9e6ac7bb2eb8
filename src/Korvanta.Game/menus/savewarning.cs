using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Tells the player when the profile cannot be written (a full disk, a read-only data directory):
/// the shared notice shows once when saves start failing, and again only after a save has got
/// through and a later one failed. Nothing is lost meanwhile: the game keeps every change in memory
/// and writes it all with the next save that succeeds.
/// </summary>
public class savewarning : Component
{
    bool _told;

    protected override void OnFrame()
    {
        if (!SaveSystem.SaveFailing)
        {
            _told = false;
            return;
        }
        if (_told) return;
        _told = true;
        Log.Warning("told the player that the profile cannot be saved");
        gamemanager.GM.Menus?.ShowSharedNotice(menumanager.NoticeNotSaved);
    }
}
