using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The rewards: the bonus break behind every video button, the daily reward panel with its seven
// days and the timed reward bank, with their buttons on the home panel.
public static partial class GameScene
{
    /// <summary>Gems of the claim that takes the week to k days, at index k (index 0 is unused).</summary>
    internal static readonly int[] DailyGems = { 0, 2, 3, 4, 5, 6, 8, 15 };

    /// <summary>The profile key of the player's choice to skip the wait of bonus breaks.</summary>
    public const string Key_bonuswait_off = "bonuswait_off";

    static partial void AddRewards(SceneContext scene)
    {
        var gm = scene.GM;
        var canvas = scene.Canvas.transform;
        var ads = gm.Ads!;
        var breaks = BonusBreak.Create(scene.World, scene.Options.BonusBreaks);
        breaks.overlay?.Attach(new landscapeboost { byChildren = true });
        breaks.playerSkipsWait = SaveSystem.GetBool(Key_bonuswait_off);
        ads.service = breaks;
        ads.Ad_endless_script = gm.menumanager;

        var daily = AddDailyPanel(gm, ads);
        var bank = AddBankPanel(gm, ads, canvas);
        AddRewardButtons(gm, daily, bank);
        AddBonusWaitToggle(gm, breaks);

        // the reward panels above the screens, the notices above them (the double button can end in the no-video notice)
        foreach (var top in new[] { gm.dailyreward_panel, bank.gameObject, gm.Menus?.UI_pvp_offline_prompt, ads.UI_noadtoshow_prompt })
            top?.transform.SetAsLastSibling();
    }

    // ---- daily reward ----

    static dailyrewardpanel AddDailyPanel(gamemanager gm, admobmanager ads)
    {
        var panelObj = gm.dailyreward_panel!;
        if (panelObj.GetComponent<UiImage>() is { } dim) dim.color = Look.Dim;
        panelObj.AddComponent<UiPanel>();
        var card = CardOf(panelObj.transform, 1440);
        Kit.Icon(card, "icon", UiIcon.Star, Look.Title, Kit.Top, new Vector2(0, -40), 110);
        Title(card, "DAILY REWARD", -160);
        Body(card, "Gems every day. Come back seven days in a row for the big one!", -250, 120);

        var panel = new dailyrewardpanel { rewards_amount = (int[])DailyGems.Clone() };
        var claimed = new SceneObject[dailyrewardpanel.CycleDays];
        var next = new SceneObject[dailyrewardpanel.CycleDays];
        var amounts = new UiText[dailyrewardpanel.CycleDays];
        for (int d = 0; d < dailyrewardpanel.CycleDays; d++)
        {
            // four days on the first row, three on the second, the seventh twice as wide
            bool last = d == dailyrewardpanel.CycleDays - 1;
            int row = d < 4 ? 0 : 1, col = d < 4 ? d : d - 4;
            float w = last ? 390 : 180, h = 230;
            float x = row == 0 ? -300 + col * 200 : -300 + col * 200 + (last ? 105 : 0);
            var tile = Kit.Image(card, "day" + (d + 1), Look.Inset, Kit.Top, new Vector2(x, -400 - row * 260), new Vector2(w, h), 28);
            var t = tile.transform;
            Kit.Text(t, "caption", "DAY " + (d + 1), 40, Look.Muted, Kit.Top, new Vector2(0, -10), new Vector2(w - 10, 50)).bold = true;
            Kit.Icon(t, "gem_icon", UiIcon.Gem, Look.Gem, Kit.Center, new Vector2(0, 4), last ? 90 : 70);
            amounts[d] = Kit.Text(t, "amount", "0", 48, Look.Text, Kit.Bottom, new Vector2(0, 10), new Vector2(w - 10, 60));
            amounts[d].bold = true;
            var mark = Kit.Image(t, "claimed_sign", Look.Go.WithAlpha(0.82f), Kit.Center, Vector2.Zero, new Vector2(w, h), 28);
            Kit.Icon(mark.transform, "check", UiIcon.Check, Color.white, Kit.Center, Vector2.Zero, 100);
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            claimed[d] = mark.gameObject;
            var frame = Kit.Image(t, "next_to_claim_sign", Look.Ad.WithAlpha(0), Kit.Center, Vector2.Zero, new Vector2(w + 16, h + 16), 34);
            frame.outlineWidth = 8;
            frame.outlineColor = Look.Ad;
            frame.raycastTarget = false;
            frame.gameObject.SetActive(false);
            next[d] = frame.gameObject;
        }
        panel.claimed_sign = claimed;
        panel.next_to_claim_sign = next;
        panel.rewards_display = amounts;

        var status = Kit.Text(card, "countdown_text", dailyrewardpanel.Text_syncing, 50, Look.Text, Kit.Top, new Vector2(0, -930), new Vector2(820, 80));
        status.bold = true;
        // "reward ready!", "next reward in 3h 10m": a message, set as one
        status.textCase = TextCase.Sentence;
        status.gameObject.Attach(new countdown_attached_daily { panel = panel });
        status.gameObject.Attach(new secondticker { enabled = false });
        panel.countdown_text = status;
        // the busy ring turns where the claim button will stand
        panel.loggingwheel = Spinner(card, new Vector2(0, -1090));
        var note = Kit.Text(card, "note_text", "", 40, Look.Muted, Kit.Top, new Vector2(0, -1030), new Vector2(800, 150));
        note.wrap = true;
        panel.note_text = note;

        var claim = IconButton(card, "claim_button", "CLAIM", UiIcon.Gem, Look.Go, new Vector2(0, 210), new Vector2(Look.ButtonWidth, Look.ButtonHeight), panel.Claim, 64, Kit.Bottom);
        claim.gameObject.SetActive(false);
        claim.defaultFocus = true; // when a reward is ready, Enter claims it
        gm.dailyreward_claimbutton = claim.gameObject;
        var close = IconButton(card, "close_button", "CLOSE", UiIcon.Cross, Look.Calm, new Vector2(0, 50), new Vector2(Look.ButtonWidth, 130), panel.Close, 56, Kit.Bottom);
        gm.dailyreward_closebutton = close.gameObject;

        // the notice after a claim, with the offer to double it
        var notice = Overlay(panelObj.transform, "rewardpanel");
        var ncard = HeadedCard(notice.transform, 860, UiIcon.Gem, Look.Gem, "YOU GOT", null);
        var got = Kit.Text(ncard, "amount", "", 90, Look.Gem, Kit.Top, new Vector2(0, -300), new Vector2(800, 120));
        got.bold = true;
        panel.rewardpanel = notice.gameObject;
        panel.rewardpanel_rewarddisplay = got;
        var x2 = new dailyrewardx2button();
        var twice = IconButton(ncard, "double_button", "×2 WITH A BONUS BREAK", UiIcon.Play, Look.Ad, new Vector2(0, -460), new Vector2(Look.ButtonWidth + 60, Look.ButtonHeight), x2.Pressed, 48, Kit.Top);
        twice.gameObject.Attach(x2);
        x2.doubledreward_prompt = DoneBadge(ncard, "doubledreward_prompt", "DOUBLED!", -460, 60);
        x2.rewarddisplay = got;
        panel.doublebutton = twice.gameObject;
        OkButton(ncard, panel.closerewardpanel);

        ads.Ad_daily_script = twice.gameObject;
        panelObj.Attach(panel);
        return panel;
    }

    // ---- timed reward bank ----

    static timedreward_panel AddBankPanel(gamemanager gm, admobmanager ads, Transform canvas)
    {
        var overlay = Overlay(canvas, "timedreward_panel");
        // tall enough for a two-line note between the status and the claim button
        var card = HeadedCard(overlay.transform, 1120, UiIcon.Coin, Look.Coin, "GEM BANK",
            "The bank fills up over time. Empty it with a bonus break: " + timedreward_panel.Payout + " gems.");
        var panel = new timedreward_panel();
        var status = Kit.Text(card, "countdown_text", timedreward_panel.Text_syncing, 84, Look.Text, Kit.Top, new Vector2(0, -500), new Vector2(820, 120));
        status.bold = true;
        status.textCase = TextCase.Sentence;
        status.gameObject.Attach(new countdown_attached { panel = panel });
        status.gameObject.Attach(new secondticker { enabled = false });
        panel.countdown_text = status;
        var note = Kit.Text(card, "note_text", "", 40, Look.Muted, Kit.Top, new Vector2(0, -620), new Vector2(800, 110));
        note.wrap = true;
        panel.note_text = note;
        panel.loggingwheel = Spinner(card, new Vector2(0, -640));

        var claim = IconButton(card, "claim_button", "CLAIM " + timedreward_panel.Payout + " GEMS", UiIcon.Play, Look.Ad, new Vector2(0, 220), new Vector2(Look.ButtonWidth, Look.ButtonHeight), panel.Click_Claimbutton, 56, Kit.Bottom);
        claim.interactable = false;
        gm.timedreward_claimbutton = claim.gameObject;
        IconButton(card, "close_button", "CLOSE", UiIcon.Cross, Look.Calm, new Vector2(0, 50), new Vector2(Look.ButtonWidth, 140), panel.Close, 56, Kit.Bottom);

        var result = Overlay(overlay.transform, "resultpanel");
        var rcard = HeadedCard(result.transform, 680, UiIcon.Gem, Look.Gem, "+" + timedreward_panel.Payout + " GEMS", "The bank is empty and starts filling again.", 130);
        OkButton(rcard, panel.closeresultpanel);
        panel.resultpanel = result.gameObject;

        overlay.gameObject.Attach(panel);
        ads.Ad_bank_script = overlay.gameObject;
        return panel;
    }

    // ---- the buttons that open them ----

    static void AddRewardButtons(gamemanager gm, dailyrewardpanel daily, timedreward_panel bank)
    {
        var home = gm.home_panel!.transform;
        var first = CornerButton(home, "daily_button", "DAILY", UiIcon.Star, Look.Title, -30, daily.Open);
        var second = CornerButton(home, "bank_button", "BANK", UiIcon.Coin, Look.Coin, -190, bank.Open);
        // a landscape window has room for them beside the title: they grow there, out of the canvas's corner
        Boost(first.gameObject, stay: new Vector2(1f, 1f), with: second.GetComponent<UiRect>()!).offset = g => new Vector2(CornerButtonSize * g + 30, 0);
    }

    const float CornerButtonSize = 140;

    static UiButton CornerButton(Transform home, string name, string label, UiIcon icon, Color iconColor, float y, Action open)
    {
        var b = Kit.Button(home, name, "", Look.Card, Kit.TopRight, new Vector2(-30, y), new Vector2(CornerButtonSize, CornerButtonSize), open);
        Kit.Icon(b.transform, "icon", icon, iconColor, Kit.Top, new Vector2(0, -14), 74);
        Kit.Text(b.transform, "caption", label, 34, Look.Text, Kit.Bottom, new Vector2(0, 4), new Vector2(136, 44)).bold = true;
        return b;
    }

    /// <summary>The player's switch for the wait of a bonus break, in the side bar's settings.</summary>
    static void AddBonusWaitToggle(gamemanager gm, BonusBreak breaks)
    {
        var bar = gm.Menus?.UIsidebar?.transform.Find("bar");
        if (bar is null) return;
        // The switch shows the opposite of the stored flag: on means the wait stays, so turning it
        // off stores true under bonuswait_off. LayoutSideBar finds this row by its name, so the
        // name must stay the same in both places.
        var toggle = Kit.Toggle(bar, "bonuswait_toggle", "BONUS WAIT", !breaks.playerSkipsWait, Kit.Top, Vector2.Zero, new Vector2(560, 90), on =>
        {
            // The running service is changed first, so the choice applies without a restart; the
            // next two lines keep it for later sessions.
            breaks.playerSkipsWait = !on;
            SaveSystem.SetBool(Key_bonuswait_off, !on);
            SaveSystem.SaveToDisk();
        });
        // the three switches closer together, the extras' heading a little lower: the buttons below keep their places
        PlaceToggle(gm.soundtoggle, bar, -372, 660);
        // The rows are 94 apart. LayoutSideBar sets the heights of the side bar rows again once
        // every part has added its own, so a lasting change of spacing belongs there.
        PlaceToggle(gm.haptictoggle, bar, -466, 660);
        PlaceToggle(toggle.gameObject, bar, -560, 660);
        if (bar.Find("extras")?.gameObject.GetComponent<UiRect>() is { } extras) extras.anchoredPosition = new Vector2(extras.anchoredPosition.X, -675);
    }

    /// <summary>A small busy ring that turns while the back-end is asked.</summary>
    static SceneObject Spinner(Transform parent, Vector2 position)
    {
        // Returned hidden; the panel that receives it decides when it shows.
        var ring = Kit.Icon(parent, "loggingwheel", UiIcon.Ring, Look.Muted, Kit.Top, position, 90);
        ring.gameObject.AddComponent<busyring>();
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }
}

/// <summary>Makes a ring icon fill and empty in a loop, in real time: "busy".</summary>
public class busyring : Component
{
    protected override void OnFrame()
    {
        if (GetComponent<UiImage>() is not { } img) return;
        // Runs from 0 to 1 every 1.2 seconds. Unscaled time keeps the ring moving while game time
        // is slowed or stopped.
        float t = World.Time.unscaledTime % 1.2f / 1.2f;
        // Rises to full at half the loop and falls back: 0.3 s gives t = 0.25 and a fill of 0.5,
        // 0.6 s gives 1, and 0.9 s gives 0.5 again.
        img.fillAmount = t < 0.5f ? t * 2 : 2 - t * 2;
    }
}
