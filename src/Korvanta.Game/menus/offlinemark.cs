using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The home panel's offline mark: shown while the game plays without its back-end, saying whether
/// the player chose that or the back-end cannot be reached (the game keeps trying). A back-end that
/// goes away after the login shows as soon as a request finds it gone; while it is gone a small read
/// now and then asks again, and its answer takes the mark away.
/// </summary>
public class offlinemark : Component
{
    public const string Text_chosen = "OFFLINE: PLAYING ON THIS DEVICE";
    public const string Text_unreachable = "OFFLINE: SERVER NOT REACHABLE";

    /// <summary>Real seconds between two reads that ask whether a back-end gone after the login is back.</summary>
    public float probeSeconds = 5f;

    /// <summary>The mark (scene-set); its label is <see cref="label"/>.</summary>
    public SceneObject? mark;
    public UiText? label;

    float _nextProbe;
    static readonly string[] Probe = [StatisticNames.Highscore];

    protected override void OnFrame()
    {
        var data = gamemanager.GM.DataManager;
        bool loginFailed = data is { serverlogin_failed: true };
        bool gone = !loginFailed && data is { SignedIn: true, Client.Unreachable: true };
        bool offline = loginFailed || gone;
        if (offline && label is not null)
        {
            var text = loginFailed && data!.OfflineByChoice ? Text_chosen : Text_unreachable;
            if (label.text != text) label.text = text;
        }
        if (mark is not null && mark.activeSelf != offline) mark.SetActive(offline);
        if (gone) AskAgain(data!.Client);
        else _nextProbe = World.Time.unscaledTime + probeSeconds;
    }

    void AskAgain(IBackend backend)
    {
        float now = World.Time.unscaledTime;
        if (now < _nextProbe || backend.RequestsUnderWay > 0) return;
        _nextProbe = now + probeSeconds;
        backend.GetStatistics(Probe, static _ => { }, static _ => { });
    }
}
