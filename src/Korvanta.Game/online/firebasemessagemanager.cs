using System.Text;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>
/// Registers the device's push token with the back-end through the game's own sign-in (after every
/// first successful login, and again for every new token), and receives the push messages: each is
/// written to the log and a notification is shown for a few seconds as a notice at the top (all but the
/// back-end's confirmation of the registration, which is only logged).
/// </summary>
public sealed class firebasemessagemanager : Component
{
    /// <summary>The device's push token, as the push service last delivered it.</summary>
    public string pushToken = "";

    /// <summary>The back-end account the token was last registered for.</summary>
    public string playFabId = "";

    /// <summary>The service; null means the application's (<see cref="DeviceServices.Push"/>).</summary>
    public IPushService? push;

    /// <summary>The game's back-end component, whose login and client the registration uses.</summary>
    public datamanager? data;

    /// <summary>The notice of an incoming notification, with its title and body labels.</summary>
    public SceneObject? UI_push_notice;
    public UiText? UI_push_notice_title;
    public UiText? UI_push_notice_body;

    /// <summary>How long the notice stays, in real seconds.</summary>
    public float noticeSeconds = 5f;

    public const string ConfirmationMessage = "Push notifications registered successfully";

    IPushService Service => push ?? DeviceServices.Push;
    IPushService? _subscribed;
    float _noticeLeft;

    /// <summary>Registrations sent so far (tests and diagnostics).</summary>
    public int Registrations { get; private set; }

    protected override void OnStart()
    {
        _subscribed = Service;
        _subscribed.TokenReceived += OnTokenReceived;
        _subscribed.MessageReceived += OnMessageReceived;
        if (data is not null) data.LoginSucceeded += OnPfLogin;
        _subscribed.Start(World);
        if (data is not null && data.IsSignedIn) OnPfLogin();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.TokenReceived -= OnTokenReceived;
            _subscribed.MessageReceived -= OnMessageReceived;
        }
        if (data is not null) data.LoginSucceeded -= OnPfLogin;
    }

    /// <summary>A login of the game succeeded: the token is registered for that account.</summary>
    public void OnPfLogin()
    {
        if (data is null) return;
        playFabId = data.Client.PlayerId;
        Log.Info("push: signed in; the device token is registered for this account");
        RegisterForPush();
    }

    public void OnPfFail(BackendError error)
    {
        // a token another account registered first stays with it: this device takes a new one
        if (error.Code == ErrorKind.PushTokenTaken.Code)
        {
            Service.RenewToken();
            return;
        }
        Log.Error($"push: {error.GenerateErrorReport()}");
    }

    /// <summary>Registers the token once both the token and the account are known.</summary>
    public void RegisterForPush()
    {
        if (pushToken.Length == 0 || playFabId.Length == 0 || data is null) return;
        Registrations++;
        data.Client.RegisterPush(pushToken, true, ConfirmationMessage, OnPfAndroidReg, OnPfFail);
    }

    public void OnPfAndroidReg(RegisterPushResponse result)
    {
        Log.Info("push: the device is registered for push messages");
        Service.TokenRegistered();
    }

    public void OnTokenReceived(string token)
    {
        pushToken = token;
        RegisterForPush();
    }

    public void OnMessageReceived(PushMessage message)
    {
        Log.Info($"push: a message from {Clean(message.Sender)}");
        if (message.Data is { } entries)
        {
            Log.Info("push: the message carries data");
            foreach (var (key, value) in entries) Log.Info($"{Clean(key)},{Clean(value)}");
        }
        if (message.Notification is { } n)
        {
            Log.Info("push: the message carries a notification");
            // the back-end's echo of the registration tells the player nothing: it stays in the log
            if (n.Body == ConfirmationMessage && message.Data is null) Log.Info("push: the back-end confirmed the registration");
            else ShowNotice(n.Title ?? "", n.Body ?? "");
        }
    }

    void ShowNotice(string title, string body)
    {
        if (UI_push_notice is null) return;
        if (UI_push_notice_title is not null) UI_push_notice_title.text = Trim(title, 60);
        if (UI_push_notice_body is not null) UI_push_notice_body.text = Trim(body, 160);
        UI_push_notice.SetActive(true);
        _noticeLeft = noticeSeconds;
    }

    /// <summary>Hides the notice (its time is up, or a new scene state wants it gone).</summary>
    public void CloseNotice()
    {
        _noticeLeft = 0;
        UI_push_notice?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_noticeLeft <= 0) return;
        // real time: a paused game still lets the notice go
        _noticeLeft -= Time.unscaledDeltaTime;
        if (_noticeLeft <= 0) CloseNotice();
    }

    /// <summary>Outside text for one log line: control characters become spaces.</summary>
    static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 500));
        foreach (var c in text.Length > 500 ? text[..500] : text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    static string Trim(string text, int max)
    {
        var clean = Clean(text).Trim();
        return clean.Length <= max ? clean : clean[..(max - 1)] + "…";
    }
}
