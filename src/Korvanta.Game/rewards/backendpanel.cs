using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// A reward panel filled from the back-end: one that is open while the sign-in has not succeeded
/// yet waits, and is filled as soon as a login succeeds.
/// </summary>
public abstract class backendpanel : Component
{
    /// <summary>The frame of the last refresh, so a login that opens the panel does not ask twice.</summary>
    protected int refreshedFrame = -1;

    protected static gamemanager GM => gamemanager.GM;

    /// <summary>Shown at least once: its first showing has read the back-end.</summary>
    protected bool activated;

    public abstract void refresh();

    /// <summary>The control that opens the panel: its first showing reads the back-end, every later one refreshes.</summary>
    public void Open()
    {
        bool first = !activated;
        gameObject.SetActive(true);
        if (!first || !activated) refresh();
    }

    protected override void OnCreate()
    {
        var data = GM.DataManager;
        if (data is not null) data.LoginSucceeded += OnLogin;
    }

    protected override void OnDestroyed()
    {
        var data = GM?.DataManager;
        if (data is not null) data.LoginSucceeded -= OnLogin;
    }

    void OnLogin()
    {
        if (Exists && gameObject.activeInHierarchy && refreshedFrame != World.Time.frameCount) refresh();
    }

    public const string Text_offline = "offline";
    public const string Text_needsserver_chosen = " needs the game server, and this game runs without one.";
    public const string Text_needsserver_unreachable = " needs the game server, which cannot be reached right now. It fills in as soon as the server answers.";

    /// <summary>
    /// Offline (the login failed, or the player chose to play without a back-end): instead of a
    /// busy ring that would turn for ever, the panel says that <paramref name="what"/> needs the
    /// back-end; its close control stays. True when it said so.
    /// </summary>
    protected static bool ShowOffline(string what, UiText? status, UiText? note, SceneObject? wheel)
    {
        var data = GM.DataManager;
        if (data is not null && !data.serverlogin_failed) return false;
        wheel?.SetActive(false);
        if (status is not null) status.text = Text_offline;
        if (note is not null) note.text = what + (data is null or { OfflineByChoice: true } ? Text_needsserver_chosen : Text_needsserver_unreachable);
        return true;
    }

    public const string Text_needsserver_noanswer = " needs the game server, which did not answer. Open it again in a moment.";

    /// <summary>The read of the back-end failed: the busy ring goes and the panel says why it shows nothing.</summary>
    protected static void ShowNoAnswer(string what, UiText? status, UiText? note, SceneObject? wheel)
    {
        wheel?.SetActive(false);
        if (status is not null) status.text = Text_offline;
        if (note is not null) note.text = what + Text_needsserver_noanswer;
    }

    /// <summary>Reads the player's inventory; a failure is logged and <paramref name="failed"/> runs.</summary>
    protected void ReadInventory(string what, Action<InventoryResponse> then, Action failed)
    {
        var data = GM.DataManager;
        if (data is null) return;
        data.Client.GetInventory(inv => { if (Exists) then(inv); }, e =>
        {
            Log.Warning(what + ": " + e.GenerateErrorReport());
            if (Exists) failed();
        });
    }
}
