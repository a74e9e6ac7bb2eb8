using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// The timed reward bank: full while the player holds the one unit of the back-end currency "TI",
/// which the back-end recharges. A full bank is claimed through a bonus video; the payout first
/// empties the bank on the back-end and pays its gems only once that is confirmed.
/// </summary>
public class timedreward_panel : backendpanel
{
    public const string Currency = "TI";
    public const int Payout = 5;
    public const string Text_syncing = "syncing data", Text_ready = "reward ready!", Text_readyToClaim = "ready to claim!";
    public const string Text_notyet = "Not full yet: the bank fills when the countdown ends.";
    public const string Text_unreachable = "The bank cannot be reached right now. Try again later.";
    const string What = "The bank";

    public UiText? countdown_text;
    public SceneObject? loggingwheel;
    public SceneObject? resultpanel;
    /// <summary>A line under the status that says why a claim did not go ahead.</summary>
    public UiText? note_text;

    /// <summary>The last word on fullness came from the back-end (not from the local countdown).</summary>
    bool _fullOnServer;
    bool _checking;
    bool _paying;


    protected override void OnEnable()
    {
        if (activated) return;
        activated = true;
        refreshedFrame = World.Time.frameCount;
        RewardClock.SetTicking(countdown_text, false);
        SetUsable(false);
        ShowWaiting();
        if (ShowOffline(What, countdown_text, note_text, loggingwheel)) return;
        ReadInventory("bank", inv => Show(inv, Text_ready), NoAnswer);
    }

    /// <summary>Reads the bank again.</summary>
    public override void refresh()
    {
        refreshedFrame = World.Time.frameCount;
        ShowWaiting();
        ShowOffline(What, countdown_text, note_text, loggingwheel);
        ReadInventory("bank", inv => Show(inv, Text_readyToClaim), NoAnswer);
    }

    void NoAnswer() => ShowNoAnswer(What, countdown_text, note_text, loggingwheel);

    void ShowWaiting()
    {
        SetText(countdown_text, Text_syncing);
        SetText(note_text, "");
        loggingwheel?.SetActive(true);
    }

    void Show(InventoryResponse inventory, string readyText)
    {
        loggingwheel?.SetActive(false);
        SetText(note_text, "");
        var ti = inventory.Currencies.GetValueOrDefault(Currency);
        if (ti is { Balance: 1 })
        {
            RewardClock.SetTicking(countdown_text, false);
            _fullOnServer = true;
            SetUsable(true);
            SetText(countdown_text, readyText);
            return;
        }
        _fullOnServer = false;
        SetUsable(false);
        if (ti is null || ti.SecondsToRecharge <= 0)
        {
            SetText(countdown_text, "");
            return;
        }
        SetText(countdown_text, RewardClock.Format(ti.SecondsToRecharge));
        var countdown = countdown_text?.GetComponent<countdown_attached>();
        if (countdown is not null) countdown.time_seconds = ti.SecondsToRecharge;
        RewardClock.SetTicking(countdown_text, true);
    }

    /// <summary>The local countdown has run out: the claim is offered; the back-end is asked before a video is shown.</summary>
    internal void ReadyByCountdown()
    {
        _fullOnServer = false;
        SetUsable(true);
    }

    /// <summary>
    /// The claim button: a bonus video for a full bank. When only the local countdown said the bank
    /// is full, the back-end is asked first, so no video is watched for a bank that is not full yet.
    /// </summary>
    public void Click_Claimbutton()
    {
        if (_checking || _paying) return;
        if (_fullOnServer)
        {
            GM.Ads?.WatchRewardedAd("bank");
            return;
        }
        _checking = true;
        SetUsable(false);
        ShowWaiting();
        var data = GM.DataManager;
        if (data is null) { _checking = false; return; }
        data.Client.GetInventory(inv =>
            {
                _checking = false;
                if (!Exists) return;
                Show(inv, Text_ready);
                if (_fullOnServer) GM.Ads?.WatchRewardedAd("bank");
                else SetText(note_text, Text_notyet);
            },
            e =>
            {
                _checking = false;
                Log.Warning("bank: " + e.GenerateErrorReport());
                if (!Exists) return;
                loggingwheel?.SetActive(false);
                SetText(note_text, Text_unreachable);
                SetUsable(true);
            });
    }

    /// <summary>
    /// The payout after the video: the bank is emptied on the back-end, and only then are its gems
    /// paid. A refused subtraction (the bank was not full, or the back-end cannot be reached) pays nothing.
    /// </summary>
    public void Claimbank_watch_grant()
    {
        var data = GM.DataManager;
        if (_paying || data is null) return;
        _paying = true;
        SetUsable(false);
        data.Client.SubtractCurrency(Currency, 1,
            _ =>
            {
                _paying = false;
                _fullOnServer = false;
                GM.Give_Currency("gem", Payout);
                Log.Info("bank: claimed, " + Payout + " gems");
                if (!Exists) return;
                resultpanel?.SetActive(true);
                refresh();
            },
            e =>
            {
                _paying = false;
                Log.Warning("bank: the claim was refused, nothing paid: " + e.GenerateErrorReport());
                if (!Exists) return;
                refresh();
                SetText(note_text, e.Code == BackendError.ConnectionFailed || e.Code == BackendError.Timeout ? Text_unreachable : Text_notyet);
            });
    }

    public void closeresultpanel() => resultpanel?.SetActive(false);

    /// <summary>Closes the panel (its close control and the back key).</summary>
    public void Close()
    {
        closeresultpanel();
        gameObject.SetActive(false);
    }

    static void SetUsable(bool usable)
    {
        var button = GM.timedreward_claimbutton?.GetComponent<UiSelectable>();
        if (button is not null) button.interactable = usable;
    }

    static void SetText(UiText? label, string text)
    {
        if (label is not null) label.text = text;
    }
}
