using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>
/// The share link: a dialog over the game with the share's title, description and link, whose
/// buttons copy the link to the clipboard, open it in the browser or cancel. The first completed
/// share of a profile (copied or opened) earns 5 gems; a cancel earns nothing. The game is paused
/// while the dialog is open and gets its previous time scale back when it closes.
/// </summary>
public sealed class facebookmanager : Component
{
    /// <summary>The link that is shared (a setting of the build; https only).</summary>
    public string Sharing_content_android = "";

    /// <summary>A picture of the game for the share (a setting of the build).</summary>
    public string Sharing_picture = "";

    /// <summary>The clipboard and browser; null means the application's (<see cref="DeviceServices.Share"/>).</summary>
    public IShareTarget? share;

    /// <summary>The dialog, its link label and its line for a failed action.</summary>
    public SceneObject? UI_share_dialog;
    public UiText? UI_share_link;
    public UiText? UI_share_status;

    /// <summary>The result panel's message label.</summary>
    public UiText? UI_share_result_text;

    public const string ShareTitle = "I'm playing Korvanta";
    public const string ShareDescription = "Let's play together!";
    public const int ShareReward = 5;

    IShareTarget Target => share ?? DeviceServices.Share;
    float _previousTimeScale = 1f;
    bool _covering;

    /// <summary>The dialog is open and the game paused for it.</summary>
    public bool DialogOpen => _covering;

    protected override void OnCreate()
    {
        if (SaveSystem.GetBool(gamemanager.Key_facebookshare)) gamemanager.GM.facebook_share_button?.SetActive(false);
        InitCallback();
    }

    public void InitCallback()
    {
        if (ShareLink() is null) Log.Error($"share: the share link \"{Sharing_content_android}\" is not an https address; sharing is off");
        else Log.Info("share: ready");
    }

    /// <summary>The link when it is a usable https address; otherwise null.</summary>
    public Uri? ShareLink() =>
        Uri.TryCreate(Sharing_content_android, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0
        && string.IsNullOrEmpty(u.UserInfo) ? u : null;

    /// <summary>Opens the share dialog.</summary>
    public void FBShare()
    {
        if (_covering) return;
        // the gems of a share before the profile is loaded would be lost with the load
        if (gamemanager.GM is { ProfileLoaded: false, Menus: { } menus } && !menus.ProfileReadyOrNotice()) return;
        var link = ShareLink();
        if (link is null || UI_share_dialog is null)
        {
            Log.Error("share: there is no https share link; nothing is shared");
            return;
        }
        if (UI_share_link is not null) UI_share_link.text = link.AbsoluteUri;
        if (UI_share_status is not null) UI_share_status.text = "";
        OnHideUnity(false);
        UI_share_dialog.SetActive(true);
    }

    /// <summary>Copy link: the link goes to the clipboard and the share is done.</summary>
    public void ShareCopy()
    {
        var link = ShareLink();
        if (!_covering || link is null) return;
        if (Target.CopyText(link.AbsoluteUri, out var error)) ShareCallback(completed: true, "the link is on the clipboard");
        else Refused($"The link could not be copied: {error}.");
    }

    /// <summary>Open in browser: the link opens in the user's browser and the share is done.</summary>
    public void ShareOpen()
    {
        var link = ShareLink();
        if (!_covering || link is null) return;
        if (Target.OpenLink(link, out var error)) ShareCallback(completed: true, "the link was opened in the browser");
        else Refused($"The browser could not be opened: {error}.");
    }

    /// <summary>Cancel: the dialog closes and nothing is paid.</summary>
    public void ShareCancel()
    {
        if (!_covering) return;
        ShareCallback(completed: false, "cancelled");
    }

    void Refused(string message)
    {
        Log.Warning($"share: {message}");
        if (UI_share_status is not null) UI_share_status.text = message;
    }

    /// <summary>
    /// The end of a share. A completed share pays once per profile: the flag reaches the disk
    /// before the gems are given, so no restart can pay twice.
    /// </summary>
    public void ShareCallback(bool completed, string result)
    {
        UI_share_dialog?.SetActive(false);
        OnHideUnity(true);
        if (!completed)
        {
            Log.Error($"share: {result}");
            return;
        }
        Log.Info($"share: done, {result}");
        var gm = gamemanager.GM;
        bool firstShare = !SaveSystem.GetBool(gamemanager.Key_facebookshare);
        if (firstShare)
        {
            SaveSystem.SetBool(gamemanager.Key_facebookshare, true);
            SaveSystem.SaveToDisk();
            gm.Give_Currency("gem", ShareReward);
            // the offer of gems on the button is spent
            gm.facebook_share_button?.transform.Find("right_icon")?.gameObject.SetActive(false);
        }
        if (UI_share_result_text is not null)
            UI_share_result_text.text = firstShare ? $"Thanks for sharing! Here are {ShareReward} gems." : "Thanks for sharing Korvanta again!";
        gm.facebook_sharing_result_panel?.SetActive(true);
    }

    /// <summary>The share's screens cover the game (false) or hand it back (true).</summary>
    public void OnHideUnity(bool isGameShown)
    {
        if (!isGameShown && !_covering)
        {
            _covering = true;
            _previousTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        else if (isGameShown && _covering)
        {
            _covering = false;
            // the time scale from before: a prompt that had paused the game stays paused
            Time.timeScale = _previousTimeScale;
        }
    }
}
