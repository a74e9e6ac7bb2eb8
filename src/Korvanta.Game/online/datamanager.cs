using System.Diagnostics;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>
/// The game's client of the back-end: the device login, the cloud copy of the profile,
/// leaderboards, the opponent lookup and the display name. The login decides when the saved
/// profile is loaded; while it fails the game runs offline on the local profile and the login is
/// tried again. Until a login has succeeded every other request is refused by the client without
/// effect. The cloud copy lives in datamanager.Cloud.cs.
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

    /// <summary>The client this component uses; null means the application's (<see cref="BackendClient.Current"/>).</summary>
    public IBackend? backend;

    /// <summary>No back-end is used, whatever the application configured: every login fails at once.</summary>
    public bool forceOffline;

    /// <summary>Repeated identical login failures are written to the log at most this often.</summary>
    public static readonly TimeSpan RepeatedFailureLogInterval = TimeSpan.FromSeconds(30);

    /// <summary>
    /// After the back-end itself refused a login (it answered, so it will most likely answer the same on the
    /// next step), the next attempt waits this long, doubled with every further refusal up to
    /// <see cref="LoginRefusedMaxPause"/>, and at least as long as the back-end's Retry-After. An unreachable
    /// back-end is asked again on the next step: nothing answered, and its return is seen at once.
    /// </summary>
    public static readonly TimeSpan LoginRefusedPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LoginRefusedMaxPause = TimeSpan.FromSeconds(60);

    IBackend? _offline;
    bool _loginInFlight;
    TimeSpan _refusedPause;
    long _nextLoginAt;
    string _lastFailureReport = "";
    long _lastFailureLogged;
    int _failuresNotLogged;

    /// <summary>The client in use.</summary>
    public IBackend Client => forceOffline
        ? _offline ??= HttpBackend.Offline(new BackendSettings())
        : backend ?? BackendClient.Current;

    /// <summary>A login has succeeded in this process; requests are only sent from then on.</summary>
    public bool IsSignedIn => Client.IsSignedIn;

    /// <summary>Raised after every successful login, once the profile is loaded and the daily reward offered.</summary>
    public event Action? LoginSucceeded;

    /// <summary>A login attempt is under way (at most one is).</summary>
    public bool LoginInFlight => _loginInFlight;

    /// <summary>Login attempts sent so far (tests and diagnostics).</summary>
    public int LoginAttempts { get; private set; }

    /// <summary>Online now: a login has succeeded and none has failed since. The online panels open only then.</summary>
    public bool SignedIn => !serverlogin_failed && IsSignedIn;

    /// <summary>The player chose to play without a back-end (<see cref="forceOffline"/>): the online parts say so, not that something failed.</summary>
    public bool OfflineByChoice => forceOffline;

    protected override void OnStart()
    {
        PlayFab_Login();
    }

    /// <summary>
    /// The quit waits a moment (<see cref="BackendSettings.QuitGrace"/>) for the requests under way,
    /// running their answers as they come, so a sync's read can still send its write and the last
    /// change reaches the cloud copy; only then does the back-end stop.
    /// </summary>
    protected override void OnQuit()
    {
        var client = Client;
        if (client.RequestsUnderWay == 0) return;
        var limit = client.Settings.QuitGrace;
        var clock = Stopwatch.StartNew();
        while (client.RequestsUnderWay > 0 && clock.Elapsed < limit)
        {
            Thread.Sleep(2);
            gameObject.World.RunPosted();
        }
        int left = client.RequestsUnderWay;
        if (left == 0) Log.Info($"the back-end requests under way at the quit were answered ({clock.Elapsed.TotalMilliseconds:0} ms)");
        else Log.Warning($"{left} back-end request(s) still unanswered {limit.TotalSeconds:0.#} s into the quit; "
                         + "the local profile keeps every change, and the next login brings the cloud copy up to date");
        // the profile was written before this wait; what the answers changed (the cloud record) is written now
        SaveSystem.SaveToDisk();
    }

    protected override void OnFixedStep()
    {
        // one attempt at a time: the next goes out on the first step after the last one failed
        if (serverlogin_failed && !_loginInFlight && Stopwatch.GetTimestamp() >= _nextLoginAt) PlayFab_Login();
        // a change that did not get through is sent again once its pause is over
        if (_nextUnsentAt != 0) SendNextUnsent();
        CheckAwaitedRunsWhenDue();
    }

    /// <summary>Starts one login attempt with the device identifier; its outcome arrives at the start of a later frame.</summary>
    public void PlayFab_Login()
    {
        if (_loginInFlight) return;
        var client = Client;
        var deviceId = client.Settings.DeviceId;
        if (string.IsNullOrEmpty(client.Settings.TitleId)) client.Settings.TitleId = client.Settings.DefaultTitleId;
        _loginInFlight = true;
        LoginAttempts++;
        // the answers' handlers are made once: offline, a login is tried on every step
        client.LoginWithDevice(deviceId, true, _loginAnswered ??= LoginAnswered, _loginRefused ??= LoginRefused);
    }

    Action<DeviceLoginResponse>? _loginAnswered;
    Action<BackendError>? _loginRefused;

    void LoginAnswered(DeviceLoginResponse result)
    {
        _loginInFlight = false;
        if (Exists) OnLoginSuccess(result);
    }

    void LoginRefused(BackendError error)
    {
        _loginInFlight = false;
        if (Exists) OnLoginFailure(error);
    }

    /// <summary>A login succeeded: the profile is loaded (again) and the daily reward offered.</summary>
    public void OnLoginSuccess(DeviceLoginResponse? result = null)
    {
        Log.Info("Login succeeded.");
        _refusedPause = TimeSpan.Zero;
        _nextLoginAt = 0;
        _failuresNotLogged = 0;
        _lastFailureReport = "";
        var gm = gamemanager.GM;
        // the own rows of the rankings are known from the login, before any own-line answer
        var playerId = result?.PlayerId ?? Client.PlayerId;
        if (!string.IsNullOrEmpty(playerId)) gm.myPlayfabID = playerId;
        gm.Getsavefile();
        serverlogin_failed = false;
        Relogin_trying = false;
        PostHighscoreIfAhead();
        SendUnsentAfterLogin();
        FetchNextRun();
        CheckAwaitedRuns();
        // an empty panel would only dim home and take its presses, with nothing to close it by
        var daily = gm.dailyreward_panel;
        if (daily is not null && daily.transform.childCount > 0) daily.SetActive(true);
        if (gm.tutorial_0 is not null && gm.tutorial_0.activeSelf) daily?.SetActive(false);
        LoginSucceeded?.Invoke();
    }

    public void OnLoginFailure(BackendError error)
    {
        // offline by choice: the same answer on every retry says nothing new after the first
        _quietRepeats = error.Code == BackendError.NoBackend;
        OnLoginFailure(error.GenerateErrorReport());
        PauseAfterRefusal(error);
    }

    /// <summary>The failure cannot change (no back-end is configured): it is reported once.</summary>
    bool _quietRepeats;

    /// <summary>Keeps a back-end that answers with a refusal from being asked again on every step.</summary>
    void PauseAfterRefusal(BackendError error)
    {
        if (error.HttpStatus == 0)
        {
            _refusedPause = TimeSpan.Zero;
            _nextLoginAt = 0;
            return;
        }
        _refusedPause = _refusedPause == TimeSpan.Zero ? LoginRefusedPause
            : TimeSpan.FromTicks(Math.Min(_refusedPause.Ticks * 2, LoginRefusedMaxPause.Ticks));
        var pause = error.RetryAfter is { } wait && wait > _refusedPause ? wait : _refusedPause;
        _nextLoginAt = Stopwatch.GetTimestamp() + (long)(pause.TotalSeconds * Stopwatch.Frequency);
        if (_failuresNotLogged == 0) Log.Info($"the back-end refused the login; the next attempt in {Math.Ceiling(pause.TotalSeconds):0} s");
    }

    /// <summary>A login failed: the first failure of a series loads the local profile; the retry follows on the next step.</summary>
    public void OnLoginFailure(string report)
    {
        if (!serverlogin_failed) Relogin_trying = true;
        serverlogin_failed = true;
        // a start the player chose to make offline failed at nothing: said once, as information
        if (forceOffline)
        {
            if (Relogin_trying) Log.Info("offline by choice: no back-end is used; the daily reward, the bank, PVP and the rankings need one");
        }
        else LogLoginFailure(report);
        if (Relogin_trying)
        {
            Relogin_trying = false;
            gamemanager.GM.Getsavefile();
        }
    }

    /// <summary>
    /// The failure lines, for every first failure of a series and every new kind of failure; the same
    /// failure repeated on every step is written again only after <see cref="RepeatedFailureLogInterval"/>,
    /// with the number of attempts in between, so an unreachable back-end does not fill the log.
    /// </summary>
    void LogLoginFailure(string report)
    {
        var now = Stopwatch.GetTimestamp();
        bool repeat = !Relogin_trying && report == _lastFailureReport
                      && (_quietRepeats || Stopwatch.GetElapsedTime(_lastFailureLogged, now) < RepeatedFailureLogInterval);
        if (repeat)
        {
            _failuresNotLogged++;
            return;
        }
        // fixed log text: these three lines report every failed login
        Log.Warning("Login Failure.");
        Log.Error("Here's some debug information:");
        Log.Error(_failuresNotLogged > 0 ? $"{report} (and {_failuresNotLogged} more failed attempts since the last report)" : report);
        _lastFailureReport = report;
        _lastFailureLogged = now;
        _failuresNotLogged = 0;
    }
}
