using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// The daily reward: gems once per recharge of the back-end currency "DA", on a cycle of seven
/// claims. The back-end keeps both the one-claim-a-day rule (a claim buys one "daysclaimed" for the
/// one "DA") and the position in the cycle (the remaining uses of the player's "daysclaimed"); the
/// panel only shows a copy. Gems are paid once the back-end has confirmed the buy.
/// </summary>
public class dailyrewardpanel : backendpanel
{
    public const string Currency = "DA", Catalog = "system", Item = "daysclaimed";
    public const int CycleDays = 7;
    public const string Text_syncing = "syncing data", Text_ready = "reward ready!", Text_nextin = "next reward in ";
    const string What = "The daily reward";

    public UiText? countdown_text;
    public SceneObject? loggingwheel;
    /// <summary>Days claimed in the current cycle as last read, 0 to 7.</summary>
    public int alreadyclaimeddays;
    public SceneObject[] claimed_sign = Array.Empty<SceneObject>();
    public SceneObject[] next_to_claim_sign = Array.Empty<SceneObject>();
    public UiText[] rewards_display = Array.Empty<UiText>();
    /// <summary>Gems of the claim that takes the cycle to k days, at index k (1 to 7); index 0 is unused.</summary>
    public int[] rewards_amount = Array.Empty<int>();
    public SceneObject? rewardpanel;
    public UiText? rewardpanel_rewarddisplay;
    public string consumeon7_iteminstanceid = "";
    /// <summary>Carries the double-reward button.</summary>
    public SceneObject? doublebutton;
    /// <summary>A line under the status that says why the panel cannot show the week (offline).</summary>
    public UiText? note_text;

    bool _claiming;
    bool _consumeFailed;

    /// <summary>A claim is under way: the back-end has not answered the buy yet.</summary>
    public bool Claiming => _claiming;

    protected override void OnEnable()
    {
        if (activated) return;
        activated = true;
        // each label shows what the claim at its position pays
        for (int d = 0; d < rewards_display.Length; d++)
            if (rewards_display[d] is { } label) label.text = Num(AmountOfClaim(d + 1));
        refresh();
    }

    /// <summary>Back to the waiting state, then the state on the back-end.</summary>
    public override void refresh()
    {
        refreshedFrame = World.Time.frameCount;
        ShowWaiting();
        if (ShowOffline(What, countdown_text, note_text, loggingwheel)) return;
        ReadInventory("daily reward", OnInventory, () => ShowNoAnswer(What, countdown_text, note_text, loggingwheel));
    }

    void ShowWaiting()
    {
        var gm = GM;
        RewardClock.SetTicking(countdown_text, false);
        gm.dailyreward_claimbutton?.SetActive(false);
        gm.dailyreward_closebutton?.SetActive(true);
        SetStatus(Text_syncing);
        if (note_text is not null) note_text.text = "";
        loggingwheel?.SetActive(true);
        foreach (var s in claimed_sign) s?.SetActive(false);
        foreach (var s in next_to_claim_sign) s?.SetActive(false);
    }

    void OnInventory(InventoryResponse inventory)
    {
        if (_claiming) return;
        int count = 0;
        foreach (var item in inventory.Items)
        {
            if (item.ItemId != Item) continue;
            count = item.RemainingUses;
            consumeon7_iteminstanceid = item.InstanceId;
        }
        if (count >= CycleDays && !_consumeFailed && consumeon7_iteminstanceid.Length > 0)
        {
            // a finished cycle whose end was not recorded: start the new one before anything is shown
            alreadyclaimeddays = CycleDays;
            ifreach7consume();
            return;
        }
        _consumeFailed = false;
        alreadyclaimeddays = Math.Clamp(count, 0, CycleDays);

        var gm = GM;
        loggingwheel?.SetActive(false);
        var da = inventory.Currencies.GetValueOrDefault(Currency);
        if (da is { Balance: 1 } && alreadyclaimeddays < CycleDays)
        {
            gm.dailyreward_claimbutton?.SetActive(true);
            SetStatus(Text_ready);
        }
        else if (da is not null && da.SecondsToRecharge > 0)
        {
            SetStatus(Text_nextin + RewardClock.Format(da.SecondsToRecharge));
            var countdown = countdown_text?.GetComponent<countdown_attached_daily>();
            if (countdown is not null) countdown.time_seconds = da.SecondsToRecharge;
            RewardClock.SetTicking(countdown_text, true);
        }
        else
        {
            // no recharge time to count: say nothing about when
            SetStatus("");
        }

        if (alreadyclaimeddays < next_to_claim_sign.Length) next_to_claim_sign[alreadyclaimeddays]?.SetActive(true);
        for (int i = 0; i < alreadyclaimeddays && i < claimed_sign.Length; i++) claimed_sign[i]?.SetActive(true);
    }

    /// <summary>
    /// The local countdown has run out: the claim is offered (the back-end decides when it is made).
    /// The close control stays beside it: the panel can always be left.
    /// </summary>
    internal void ReadyByCountdown()
    {
        var gm = GM;
        if (alreadyclaimeddays >= CycleDays) return;
        gm.dailyreward_claimbutton?.SetActive(true);
    }

    /// <summary>
    /// Claims today's reward: the buy goes to the back-end at once and the claim button hides, so a
    /// second press does nothing; the gems are paid when the buy succeeds. A refused buy (the day is
    /// not over on the back-end yet, or it cannot be reached) pays nothing and shows the panel afresh.
    /// </summary>
    public void Claim()
    {
        var gm = GM;
        var data = gm.DataManager;
        if (_claiming || data is null || alreadyclaimeddays >= CycleDays) return;
        _claiming = true;
        gm.dailyreward_claimbutton?.SetActive(false);
        loggingwheel?.SetActive(true);
        int k = alreadyclaimeddays + 1;
        data.Client.PurchaseItem(Catalog, Item, Currency, 1,
            bought =>
            {
                _claiming = false;
                if (!Exists) return;
                k = DayOfPurchase(bought, k);
                alreadyclaimeddays = k;
                int amount = AmountOfClaim(k);
                GM.Give_Currency("gem", amount);
                Log.Info($"daily reward: day {Num(k)} claimed, {Num(amount)} gems");
                if (rewardpanel_rewarddisplay is not null) rewardpanel_rewarddisplay.text = Num(amount) + " gems";
                rewardpanel?.SetActive(true);
                var x2 = doublebutton?.GetComponent<dailyrewardx2button>();
                if (x2 is not null)
                {
                    x2.currency = "gem";
                    x2.amount = amount;
                    doublebutton!.SetActive(true);
                }
                x2?.doubledreward_prompt?.SetActive(false);
                ifreach7consume();
            },
            e =>
            {
                _claiming = false;
                Log.Warning("daily reward: the claim was refused, nothing paid: " + e.GenerateErrorReport());
                if (Exists) refresh();
            });
    }

    /// <summary>
    /// The day a confirmed buy claimed: the uses the back-end now counts on the player's
    /// "daysclaimed" (another copy of the game may have claimed days since this panel last read
    /// them), in 1 to 7; the panel's own count only when the answer names no such item.
    /// </summary>
    int DayOfPurchase(PurchaseResponse bought, int fallback)
    {
        foreach (var item in bought.Items ?? [])
        {
            if (item.ItemId != Item) continue;
            if (item.InstanceId.Length > 0) consumeon7_iteminstanceid = item.InstanceId;
            return Math.Clamp(item.RemainingUses, 1, CycleDays);
        }
        return fallback;
    }

    /// <summary>
    /// After the seventh claim the cycle starts again: the seven uses are consumed, and the panel
    /// is shown afresh once the back-end has answered. Any other count only shows it afresh.
    /// </summary>
    public void ifreach7consume()
    {
        var data = GM.DataManager;
        if (alreadyclaimeddays < CycleDays || data is null || consumeon7_iteminstanceid.Length == 0)
        {
            refresh();
            return;
        }
        alreadyclaimeddays = 0;
        data.Client.ConsumeItem(consumeon7_iteminstanceid, CycleDays,
            _ =>
            {
                Log.Info("daily reward: the week is complete, a new one begins");
                if (Exists) refresh();
            },
            e =>
            {
                Log.Warning("daily reward: the end of the week was not recorded (tried again at the next look): " + e.GenerateErrorReport());
                _consumeFailed = true;
                if (Exists) refresh();
            });
    }

    public void closerewardpanel() => rewardpanel?.SetActive(false);

    /// <summary>Closes the panel (its close control and the back key).</summary>
    public void Close()
    {
        closerewardpanel();
        GM.dailyreward_panel?.SetActive(false);
    }

    /// <summary>Gems of the claim that brings the cycle to <paramref name="k"/> days; 0 when the table has none.</summary>
    int AmountOfClaim(int k) => k >= 0 && k < rewards_amount.Length ? rewards_amount[k] : 0;

    void SetStatus(string text)
    {
        if (countdown_text is not null) countdown_text.text = text;
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
