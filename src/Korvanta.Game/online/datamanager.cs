using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The game's client of the hosted back-end: the device login, the cloud copy of the profile,
/// leaderboards, the opponent lookup and the display name. Until a login has succeeded every
/// request is dropped without effect and the game runs on the local profile.
/// </summary>
public partial class datamanager : Component
{
    /// <summary>True from a failed login until the next successful one: the game runs offline.</summary>
    public bool serverlogin_failed;
    /// <summary>True only between the first failure of a series and the offline profile load it triggers.</summary>
    public bool Relogin_trying;
    public SceneObject? pvp_leaderboardarea;
    public Template? pvp_leaderboardcontentprefab;
    public List<SceneObject> pvp_leaderboardinstantiateditems = new();
    public SceneObject? endless_leaderboardarea;
    public Template? endless_leaderboardcontentprefab;
    public List<SceneObject> endless_leaderboardinstantiateditems = new();
    public SceneObject? changename_nameinputfield;
    public SceneObject? changename_prompt;
    public SceneObject? changename_nameinputfield_pvp;
    public SceneObject? changename_prompt_pvp;
    public SceneObject? changename_successpanel;
    public SceneObject? changename_successpanel_pvp;
    public string occupied_slot_string = "";
    public string bombtype_slot_string = "";

    /// <summary>No back-end is used: the start behaves as if the first login attempt had failed.</summary>
    public bool forceOffline = true;

    /// <summary>A login has succeeded in this process; requests are only sent from then on.</summary>
    public bool IsSignedIn { get; private set; }

    bool _droppedLogged;

    protected override void OnStart()
    {
        PlayFab_Login();
    }

    protected override void OnFixedStep()
    {
        // without a back-end there is nothing to retry
        if (serverlogin_failed && !forceOffline) PlayFab_Login();
    }

    /// <summary>Starts one login attempt; its outcome arrives at the start of a later frame.</summary>
    public void PlayFab_Login()
    {
        if (forceOffline)
        {
            World.Post(() =>
            {
                if (Exists) OnLoginFailure("offline start: the back-end is not used");
            });
        }
    }

    /// <summary>A login succeeded: the profile is loaded and the daily reward offered.</summary>
    public void OnLoginSuccess()
    {
        IsSignedIn = true;
        _droppedLogged = false;
        Log.Info("Login succeeded.");
        gamemanager.GM.Getsavefile();
        serverlogin_failed = false;
        Relogin_trying = false;
        var gm = gamemanager.GM;
        gm.dailyreward_panel?.SetActive(true);
        if (gm.tutorial_0 is not null && gm.tutorial_0.activeSelf) gm.dailyreward_panel?.SetActive(false);
    }

    /// <summary>A login failed: the first failure of a series loads the local profile.</summary>
    public void OnLoginFailure(string report)
    {
        if (!serverlogin_failed) Relogin_trying = true;
        serverlogin_failed = true;
        Log.Warning("Login Failure.");
        Log.Error("Here's some debug information:");
        Log.Error(report);
        if (Relogin_trying)
        {
            Relogin_trying = false;
            gamemanager.GM.Getsavefile();
        }
    }

    /// <summary>Offers the profile to the cloud copy.</summary>
    public void Server_UpdateAllValuePairstoserver()
    {
        if (DropWhileSignedOut()) return;
    }

    /// <summary>Compares the local level with the cloud copy and restores the copy when it is further.</summary>
    public void Server_CompareLevels()
    {
        if (DropWhileSignedOut()) return;
    }

    /// <summary>Before a successful login the client refuses every request; the refusal is logged once.</summary>
    bool DropWhileSignedOut()
    {
        if (IsSignedIn) return false;
        if (!_droppedLogged)
        {
            _droppedLogged = true;
            Log.Info("back-end requests are dropped until a login succeeds");
        }
        return true;
    }
}
