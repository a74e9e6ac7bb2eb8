using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The screens of a run: the home panel's play buttons and level label, the level and endless
// headers, the touch-to-shoot prompt, the pause at the line, the result and level-won panels,
// the abort prompt and the shared notices; and the menu and ad components that drive them.
public static partial class GameScene
{
    /// <summary>The look of the run screens.</summary>
    static class Look
    {
        public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.72f);
        public static readonly Color Card = Color.Hex("#222A3B");
        public static readonly Color CardEdge = Color.Hex("#44527A");
        public static readonly Color Inset = Color.Hex("#161C29");
        public static readonly Color Title = Color.Hex("#FFD45C");
        public static readonly Color Text = Color.Hex("#F2F5FA");
        public static readonly Color Muted = Color.Hex("#A3AEC6");
        public static readonly Color Go = Color.Hex("#2DB36A");
        public static readonly Color Ad = Color.Hex("#F29A1F");
        public static readonly Color Calm = Color.Hex("#3F7FE0");
        public static readonly Color Stop = Color.Hex("#D9504A");
        public static readonly Color Coin = Color.Hex("#FFC83D");
        public static readonly Color Gem = Color.Hex("#5CD3FF");
        public static readonly Color Bar = Color.Hex("#7CE07A");
        /// <summary>
        /// The card width sets the width of what lies in it. Two buttons of 380 with side margins
        /// of 50 leave a gap of 40 in a card of 900; a narrower card would make the paired buttons
        /// of the prompts meet.
        /// </summary>
        public const float CardWidth = 900, Corner = 48;
        public const float ButtonWidth = 700, ButtonHeight = 150;
    }

    /// <summary>The least room between a button's label and its rounded ends.</summary>
    internal const float ButtonLabelMargin = 60;

    static partial void AddMenus(SceneContext scene)
    {
        var gm = scene.GM;
        var canvas = scene.Canvas.transform;

        var menus = gm.menumanager!.AddComponent<menumanager>();
        var ads = gm.admobmanager!.AddComponent<admobmanager>();

        AddHomeButtons(gm, menus);
        AddRunHeaders(gm, menus, canvas);
        AddTouchToShoot(gm, canvas);
        AddPausePanel(gm, canvas);
        AddResultPanel(gm, canvas);
        AddWonPanel(gm, menus, canvas);
        AddAbortPrompt(gm, canvas);
        AddQuitPrompt(menus, canvas);
        menus.UI_pvp_offline_prompt = AddSharedNotice(canvas);
        menus.gameObject.Attach(new savewarning());
        ads.UI_noadtoshow_prompt = AddNoAdNotice(canvas);

        var o = scene.Options;
        if (o.StartEndless || o.StartLevel is not null)
            scene.Root("directstart").Attach(new directstart { level = o.StartLevel ?? -1, endless = o.StartEndless });
    }

    // ---- home ----

    static void AddHomeButtons(gamemanager gm, menumanager menus)
    {
        var home = gm.home_panel!.transform;
        var badge = Kit.Image(home, "level_badge", Look.Card, Kit.Center, new Vector2(0, 240), new Vector2(420, 150), Look.Corner);
        badge.outlineWidth = 4;
        badge.outlineColor = Look.CardEdge;
        Kit.Text(badge.transform, "caption", "LEVEL", 44, Look.Muted, Kit.Top, new Vector2(0, -10), new Vector2(400, 60));
        var level = Kit.Text(badge.transform, "UI_homepanel_level", "0", 80, Look.Text, Kit.Bottom, new Vector2(0, 8), new Vector2(400, 90));
        level.bold = true;
        level.gameObject.AddComponent<UI_homepanel_level>();

        // The home column is placed by hand around the panel's centre: the badge covers y 165 to
        // 315, PLAY -55 to 135 and ENDLESS -225 to -75. AddHomeMenu's first row begins below at
        // -265, so a taller button here needs the others moved.
        IconButton(home, "play_button", "PLAY", UiIcon.Play, Look.Go, new Vector2(0, 40), new Vector2(Look.ButtonWidth, 190), menus.PlayLevels, 84);
        IconButton(home, "endless_button", "ENDLESS", UiIcon.Star, Look.Calm, new Vector2(0, -150), new Vector2(Look.ButtonWidth, Look.ButtonHeight), menus.PlayEndless_Grant);
    }

    static readonly string[] HomeMenuBelowTheBadge = ["play_button", "endless_button", "upgrade_button", "store_button", "pvp_button", "leaderboard_button"];

    /// <summary>Home's menu under the turrets grows in a landscape window, from the level badge's top down.</summary>
    static void BoostHomeMenu(Transform home)
    {
        var rest = HomeMenuBelowTheBadge.Select(name => home.Find(name)!.gameObject.GetComponent<UiRect>()!).ToArray();
        Boost(home.Find("level_badge")!.gameObject, stay: new Vector2(0.5f, 1f), with: rest);
    }

    // ---- headers of a run ----

    /// <summary>Where the run header's card begins, right under the balances along the top (canvas pixels from the top).</summary>
    internal const float RunHeaderTop = 130;
    /// <summary>Where the field begins in a run: the band under the run header reaches this far down (canvas pixels from the top).</summary>
    internal const float RunBandHeight = 296;

    static void AddRunHeaders(gamemanager gm, menumanager menus, Transform canvas)
    {
        // numbered level: "LEVEL 3" and the share of broken blocks
        var level = Kit.Image(canvas, "UI_level", Look.Card.WithAlpha(0.9f), Kit.Top, new Vector2(-40, -RunHeaderTop), new Vector2(500, 150), Look.Corner);
        level.gameObject.SetActive(false);
        var number = Kit.Text(level.transform, "Text", "0", 76, Look.Text, Kit.Top, new Vector2(112, -8), new Vector2(200, 90), TextAlign.MiddleLeft);
        number.bold = true;
        Kit.Text(level.transform, "caption", "LEVEL", 56, Look.Muted, Kit.Top, new Vector2(-112, -8), new Vector2(200, 90), TextAlign.MiddleRight);
        var levelBar = Kit.FillBar(level.transform, "levelbar", Look.Inset, Look.Bar, Kit.Bottom, new Vector2(0, 22), new Vector2(430, 30));
        level.gameObject.Attach(new UI_level { levelbar = levelBar.gameObject });
        QuitButton(level.transform, menus);
        gm.UI_level = level.gameObject;

        // endless: the gems earned and the way to the next gem goal
        var endless = Kit.Image(canvas, "UI_Endlesslevel", Look.Card.WithAlpha(0.9f), Kit.Top, new Vector2(-40, -RunHeaderTop), new Vector2(500, 150), Look.Corner);
        endless.gameObject.SetActive(false);
        var gems = Kit.Text(endless.transform, "Text", "0", 76, Look.Text, Kit.Top, new Vector2(155, -8), new Vector2(200, 90), TextAlign.MiddleLeft);
        gems.bold = true;
        Kit.Icon(endless.transform, "gem_icon", UiIcon.Gem, Look.Gem, Kit.Top, new Vector2(15, -14), 76);
        Kit.Text(endless.transform, "caption", "ENDLESS", 52, Look.Muted, Kit.Top, new Vector2(-170, -8), new Vector2(240, 90), TextAlign.MiddleRight);
        var gemBar = Kit.FillBar(endless.transform, "levelbar", Look.Inset, Look.Gem, Kit.Bottom, new Vector2(0, 22), new Vector2(430, 30));
        endless.gameObject.Attach(new UI_endlesslevel { levelbar = gemBar.gameObject, gemgoal = GemGoals() });
        QuitButton(endless.transform, menus);

        gm.UI_Endlesslevel = endless.gameObject;
    }

    /// <summary>The pause of a run (the abort prompt, with the way home), left of the header.</summary>
    static void QuitButton(Transform header, menumanager menus)
    {
        // The negative x hangs the button outside the header's left edge. As a child of the header
        // it appears and disappears with it. The won panel's HOME button calls the same menu
        // method, so a change there affects both.
        var b = Kit.Button(header, "quit_button", "", Look.Card.WithAlpha(0.9f), Kit.Left, new Vector2(-200, 0), new Vector2(130, 130), menus.CloseAllStore);
        // Esc and the pad's Start pause; Space and A are the run's fire, never this button
        b.focusable = false;
        Kit.Icon(b.transform, "icon", UiIcon.Pause, Look.Text, Kit.Center, Vector2.Zero, 64);
    }

    /// <summary>Coin totals of the gem goals of an endless run: each goal a little further than the last.</summary>
    internal static int[] GemGoals(int count = 1000)
    {
        // A count of 0 gives an empty table, and a negative count throws.
        var goals = new int[count];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            // The step grows by 50 each time: 100, 150, 200, 250, so the goals are 100, 250, 450
            // and 700. The default thousand goals end at 25,075,000. The sum is kept as a long, so
            // it can pass the int range without wrapping to a negative goal.
            total += 100 + 50L * i;
            // The clamp matters only for a larger count: the first 9,266 goals fit an int, and
            // those after it all equal int.MaxValue, so they no longer increase.
            goals[i] = (int)Math.Min(total, int.MaxValue);
        }
        return goals;
    }

    // ---- prompts and panels ----

    static void AddTouchToShoot(gamemanager gm, Transform canvas)
    {
        var prompt = Overlay(canvas, "tutorial_2_touchtoshoot");
        // The whole overlay is a button too, so a press on the dimmed area ends the hint just as
        // GOT IT does. Both call the same method.
        var button = prompt.gameObject.AddComponent<UiButton>();
        button.onClick.AddListener(gm.Tutorial_touch_to_shoot);
        var card = HeadedCard(prompt.transform, 820, UiIcon.ArrowDown, Look.Title, "HOLD TO SHOOT",
            "Hold the mouse button (or Space) and sweep across the blocks: your front turrets aim where you point. Break every block before it reaches the red line!", 280);
        EnterPresses(card, Kit.Button(card, "ok_button", "GOT IT", Look.Go, Kit.Bottom, new Vector2(0, 50), new Vector2(Look.ButtonWidth, Look.ButtonHeight), gm.Tutorial_touch_to_shoot, 64));
        gm.tutorial_2_touchtoshoot = prompt.gameObject;
    }

    static void AddPausePanel(gamemanager gm, Transform canvas)
    {
        var panel = Overlay(canvas, "GameOver_pause_panel");
        var card = HeadedCard(panel.transform, 900, UiIcon.Triangle, Look.Stop, "THE LINE IS REACHED!",
            "Watch a video to break every block past the warning line and keep fighting.");
        // Placed from the top while END MISSION is placed from the bottom. In this card of 900 the
        // first covers 500 to 650 and the second 730 to 850, so a lower card closes the gap
        // between them.
        IconButton(card, "continue_button", "CONTINUE", UiIcon.Play, Look.Ad, new Vector2(0, -500), new Vector2(Look.ButtonWidth, Look.ButtonHeight), gm.GameOver_Pause_Continue, anchor: Kit.Top);
        Kit.Button(card, "endmission_button", "END MISSION", Look.Inset, Kit.Bottom, new Vector2(0, 50), new Vector2(Look.ButtonWidth, 120), gm.GameOver_Pause_EndMIssion, 52, Look.Muted);
        gm.GameOver_pause_panel = panel.gameObject;
    }

    static void AddResultPanel(gamemanager gm, Transform canvas)
    {
        var panel = Overlay(canvas, "GameOver_calculate_panel");
        var card = CardOf(panel.transform, 1180);
        Title(card, "GAME OVER", -60);

        // a lost level pays nothing: this cover stands where an endless run shows its rewards
        var cover = Kit.Image(card, "UI_gameover_endmission_levelcover", Look.Inset, Kit.Top, new Vector2(0, -190), new Vector2(Look.CardWidth - 100, 560), 36);
        Kit.Icon(cover.transform, "cross", UiIcon.Cross, Look.Stop, Kit.Top, new Vector2(0, -60), 140);
        Kit.Text(cover.transform, "title", "LEVEL FAILED", 72, Look.Text, Kit.Top, new Vector2(0, -230), new Vector2(760, 90)).bold = true;
        var hint = Kit.Text(cover.transform, "text", "The blocks broke through: the coins of this run are lost. Upgrade your turrets and try again!", 46, Look.Muted, Kit.Top, new Vector2(0, -340), new Vector2(720, 160));
        hint.wrap = true;
        gm.UI_gameover_endmission_levelcover = cover.gameObject;

        var score = Kit.Text(card, "UI_GameOver_calculate_panel_score", "", 60, Look.Title, Kit.Top, new Vector2(0, -180), new Vector2(800, 80));
        score.bold = true;
        gm.UI_GameOver_calculate_panel_score = score.gameObject;
        gm.UI_GameOver_calculate_panel_coin = RewardRow(card, "UI_GameOver_calculate_panel_coin", UiIcon.Coin, Look.Coin, new Vector2(0, -280));
        gm.UI_GameOver_calculate_panel_gem = RewardRow(card, "UI_GameOver_calculate_panel_gem", UiIcon.Gem, Look.Gem, new Vector2(0, -430));

        var doubled = IconButton(card, "UI_endless_gameover_double", "×3 REWARDS", UiIcon.Play, Look.Ad, new Vector2(0, -610), new Vector2(Look.ButtonWidth, Look.ButtonHeight), gm.Endless_double_watch, anchor: Kit.Top);
        doubled.gameObject.SetActive(false);
        gm.UI_endless_gameover_double = doubled.gameObject;

        var prompt = Kit.Image(card, "UI_endless_double_watch_doubledprompt", Look.Go.WithAlpha(0.25f), Kit.Top, new Vector2(0, -590), new Vector2(Look.ButtonWidth, 190), 36);
        prompt.outlineWidth = 4;
        prompt.outlineColor = Look.Go;
        Kit.Text(prompt.transform, "title", "REWARDS TRIPLED!", 48, Look.Text, Kit.Top, new Vector2(0, -10), new Vector2(660, 70)).bold = true;
        gm.UI_endless_double_watch_doubledprompt_coin = SmallReward(prompt.transform, "UI_endless_double_watch_doubledprompt_coin", UiIcon.Coin, Look.Coin, -150);
        gm.UI_endless_double_watch_doubledprompt_gem = SmallReward(prompt.transform, "UI_endless_double_watch_doubledprompt_gem", UiIcon.Gem, Look.Gem, 170);
        prompt.gameObject.SetActive(false);
        gm.UI_endless_double_watch_doubledprompt = prompt.gameObject;

        // child 0 says what is replayed, child 1 marks the endless mode
        var replay = Kit.Button(card, "UI_GameOver_calculate_panel_replaybutton", "replay level", Look.Go, Kit.Bottom, new Vector2(0, 210), new Vector2(Look.ButtonWidth, Look.ButtonHeight), () => gm.GameOver_Caculate_Panel_Close("replay"), 60);
        // the run's words ("replay level", "replay endless mode") in the buttons' capitals
        // the longer words shrink to keep a margin at both rounded ends, as the other buttons' labels do
        if (replay.transform.GetChild(0).gameObject.GetComponent<UiText>() is { } replayLabel)
        {
            replayLabel.textCase = TextCase.Upper;
            replayLabel.GetComponent<UiRect>()!.Stretch(ButtonLabelMargin, 0, ButtonLabelMargin, 0);
            replayLabel.bestFit = true;
            replayLabel.minFontSize = 40;
        }
        var endlessMark = Kit.Icon(replay.transform, "endless_mark", UiIcon.Star, Look.Title, Kit.TopRight, new Vector2(25, 30), 80);
        endlessMark.gameObject.SetActive(false);
        gm.UI_GameOver_calculate_panel_replaybutton = replay.gameObject;
        IconButton(card, "home_button", "HOME", UiIcon.Home, Look.Calm, new Vector2(0, 50), new Vector2(Look.ButtonWidth, 130), () => gm.GameOver_Caculate_Panel_Close("home"), anchor: Kit.Bottom);
        gm.GameOver_calculate_panel = panel.gameObject;
    }

    static void AddWonPanel(gamemanager gm, menumanager menus, Transform canvas)
    {
        var panel = Overlay(canvas, "winlevel_caculatepanel");
        var card = CardOf(panel.transform, 1200);
        // a won level has no grades: one trophy, not three stars that every win would fill
        Kit.Icon(card, "trophy", UiIcon.Trophy, Look.Title, Kit.Top, new Vector2(0, -40), 160);
        Title(card, "LEVEL COMPLETE!", -250);
        Kit.Text(card, "caption", "Coins earned", 46, Look.Muted, Kit.Top, new Vector2(0, -340), new Vector2(700, 60));
        var coins = Kit.Image(card, "coins", Look.Inset, Kit.Top, new Vector2(0, -420), new Vector2(560, 160), 36);
        Kit.Icon(coins.transform, "coin_icon", UiIcon.Coin, Look.Coin, Kit.Left, new Vector2(40, 0), 100);
        var amount = Kit.Text(coins.transform, "UI_winpanel_level_tempcoin", "0", 96, Look.Coin, Kit.Right, new Vector2(-40, 0), new Vector2(380, 140), TextAlign.MiddleRight);
        amount.bold = true;
        gm.UI_winpanel_level_tempcoin = amount.gameObject;

        var offer = IconButton(card, "watch_button", "×3 COINS", UiIcon.Play, Look.Ad, new Vector2(0, -640), new Vector2(Look.ButtonWidth, Look.ButtonHeight), gm.Winlevel_caculatepanel_watch, anchor: Kit.Top);
        gm.disable_on_Winlevel_caculatepanel_grant = offer.gameObject;
        gm.enable_on_Winlevel_caculatepanel_grant = DoneBadge(card, "tripled", "COINS TRIPLED!", -640, 56);

        EnterPresses(card, IconButton(card, "nextlevel_button", "NEXT LEVEL", UiIcon.ArrowRight, Look.Go, new Vector2(0, 200), new Vector2(Look.ButtonWidth, 170), gm.Winlevel_caculatepanel_nextlevel, 68, Kit.Bottom));
        IconButton(card, "home_button", "HOME", UiIcon.Home, Look.Calm, new Vector2(0, 50), new Vector2(Look.ButtonWidth, 120), menus.CloseAllStore, 52, Kit.Bottom);
        panel.gameObject.AddComponent<winlevelpanel_attached>();
        gm.winlevel_caculatepanel = panel.gameObject;
    }

    static void AddAbortPrompt(gamemanager gm, Transform canvas)
    {
        var prompt = Overlay(canvas, "abortmission_prompt");
        prompt.gameObject.AddComponent<towhichUI>();
        // the pause of a run: the header's pause button and Esc open it; leaving asks nothing more
        var card = HeadedCard(prompt.transform, 720, UiIcon.Pause, Look.Title, "PAUSED", "The blocks wait for you. Leave now and the coins of this run are lost.");
        Kit.Button(card, "yes_button", "LEAVE", Look.Stop, Kit.BottomLeft, new Vector2(50, 50), new Vector2(380, Look.ButtonHeight), gm.QuitLevel_Yes, 60);
        var resume = Kit.Button(card, "no_button", "RESUME", Look.Go, Kit.BottomRight, new Vector2(-50, 50), new Vector2(380, Look.ButtonHeight), gm.QuitLevel_No, 60);
        // Enter resumes the run. Leaving, which costs its coins, takes a press on the other
        // button.
        EnterPresses(card, resume);
        gm.abortmission_prompt = prompt.gameObject;
    }

    /// <summary>Esc on home: leave the game, or stay.</summary>
    static void AddQuitPrompt(menumanager menus, Transform canvas)
    {
        var prompt = Overlay(canvas, "quit_prompt");
        var card = HeadedCard(prompt.transform, 640, UiIcon.Cross, Look.Title, "QUIT THE GAME?", "Your progress is saved.", 100);
        // The world is reached through the prompt's own object when the button is pressed, so this
        // builder needs no scene context.
        Kit.Button(card, "quit_button", "QUIT", Look.Stop, Kit.BottomLeft, new Vector2(50, 50), new Vector2(380, Look.ButtonHeight), () => prompt.gameObject.World.Quit(), 60);
        var stay = Kit.Button(card, "stay_button", "STAY", Look.Go, Kit.BottomRight, new Vector2(-50, 50), new Vector2(380, Look.ButtonHeight), () => prompt.gameObject.SetActive(false), 60);
        // Enter stays in the game, as it resumes in the pause prompt.
        EnterPresses(card, stay);
        menus.quit_prompt = prompt.gameObject;
    }

    /// <summary>The card's main button: it takes the keyboard focus when the card shows, so Enter presses it.</summary>
    static void EnterPresses(Transform card, UiButton button) => button.defaultFocus = true;

    /// <summary>The shared notice: a card of its own per message, in the order of menumanager's Notice indexes.</summary>
    static SceneObject AddSharedNotice(Transform canvas)
    {
        var notice = Overlay(canvas, "UI_pvp_offline_prompt");
        // a message of three or four lines gets a taller card
        void Card(string name, string title, string body, bool tall = false)
        {
            var card = CardOf(notice.transform, tall ? 720 : 560, name);
            Title(card, title, -70);
            Body(card, body, -170, tall ? 300 : 140);
            OkButton(card, () => notice.gameObject.SetActive(false));
            card.gameObject.SetActive(notice.transform.childCount == 1);
        }
        Card("offline", "YOU ARE OFFLINE", "Connect to the internet to play online.");
        Card("nomorelevels", "ALL LEVELS BEATEN!", "More levels are coming soon. Try the endless mode meanwhile!");
        Card("signingin", "CONNECTING", "Signing in to the game server. Please try again in a moment.");
        Card("pvpclosed", "PVP IS NOT OPEN YET", "Matches against other players' turrets are not open in this version.");
        Card("wallrefused", "WALL NOT SAVED", "The server did not take your last wall change. Your wall is back to what the server holds.", tall: true);
        Card("offlinechosen", "YOU PLAY OFFLINE", "PVP and the rankings need the game server, and this game runs without one.");
        Card("backendreset", "SERVER DATA RESET", "The game server's data on this computer was damaged and has been set aside. Your progress here is kept; PVP and the rankings start anew.", tall: true);
        Card("notsaved", "PROGRESS NOT SAVED", "The game cannot write its save file (the disk is full or the folder is read-only). Your progress is kept while the game runs and saved as soon as writing works again.", tall: true);
        Card("resultrefused", "RESULT NOT VERIFIED", "The server checked your endless run and could not confirm its result, so it does not enter the ranking. Your best stays on this device.", tall: true);
        Card("updategame", "UPDATE THE GAME", "The server ranks runs of another version of the game. Update the game to rank your endless runs; your best stays on this device.", tall: true);
        Card("notranked", "NOT RANKED", "The server did not answer in time, so this run does not enter the ranking. Your best stays on this device.", tall: true);
        return notice.gameObject;
    }

    static SceneObject AddNoAdNotice(Transform canvas)
    {
        // A notice with a single message, so its card keeps the default name and stays active
        // inside the hidden overlay.
        var notice = Overlay(canvas, "UI_noadtoshow_prompt");
        var card = CardOf(notice.transform, 520);
        Title(card, "NOT READY YET", -70);
        Body(card, "The next bonus break is not ready yet. Please try again in a moment.", -170, 140);
        OkButton(card, () => notice.gameObject.SetActive(false));
        return notice.gameObject;
    }

    // ---- building blocks ----

    /// <summary>A hidden full-screen overlay that dims the field and takes every press.</summary>
    static UiImage Overlay(Transform canvas, string name)
    {
        var o = Kit.Panel(canvas, name, Look.Dim);
        o.gameObject.AddComponent<UiPanel>();
        Boost(o);
        o.gameObject.SetActive(false);
        return o;
    }

    /// <summary>A dimmed overlay whose cards grow into the room beside the canvas in a landscape window.</summary>
    static void Boost(UiImage overlay)
    {
        overlay.gameObject.Attach(new landscapeboost { byChildren = true });
        // the dim covers a wide window beside the canvas too, and takes the presses there
        overlay.GetComponent<UiRect>()!.Stretch(-2400, -2400, -2400, -2400);
    }

    /// <summary>A hidden green badge in place of a video button: what the video has granted.</summary>
    static SceneObject DoneBadge(Transform card, string name, string text, float y, float fontSize)
    {
        // Takes the size of a standard button, so with the button's y it covers exactly the same
        // area.
        var badge = Kit.Image(card, name, Look.Go.WithAlpha(0.25f), Kit.Top, new Vector2(0, y), new Vector2(Look.ButtonWidth, Look.ButtonHeight), 36);
        badge.outlineWidth = 4;
        badge.outlineColor = Look.Go;
        Kit.FillText(badge.transform, "Text", text, fontSize, Look.Text).bold = true;
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    static UiButton OkButton(Transform card, Action close)
    {
        // Takes up the lowest 180 of the card, 50 of margin and 130 of button. In a notice of 560
        // the text ends at 310 and the button begins at 380; check that gap before making a card
        // lower.
        var ok = Kit.Button(card, "ok_button", "OK", Look.Calm, Kit.Bottom, new Vector2(0, 50), new Vector2(420, 130), close, 60);
        EnterPresses(card, ok);
        return ok;
    }

    /// <summary>The rounded card in the middle of an overlay; it pops in whenever the overlay is shown.</summary>
    static Transform CardOf(Transform overlay, float height, string name = "card")
    {
        var card = Kit.Image(overlay, name, Look.Card, Kit.Center, Vector2.Zero, new Vector2(Look.CardWidth, height), Look.Corner);
        card.outlineWidth = 5;
        card.outlineColor = Look.CardEdge;
        // One pop-in component serves the whole overlay: the first card creates it and later cards
        // add their names to it. Two cards with the same name in one overlay could not be told
        // apart.
        var pop = overlay.gameObject.GetComponent<popin>() ?? overlay.gameObject.AddComponent<popin>();
        pop.Add(name);
        return card.transform;
    }

    /// <summary>A card headed by a big icon and a title, with an optional text below them.</summary>
    static Transform HeadedCard(Transform overlay, float height, UiIcon icon, Color iconColor, string title, string? body, float bodyHeight = 180)
    {
        // From the top, the icon covers 50 to 180, the title 190 to 290, and the text starts at
        // 290. The height must also leave room for the caller's buttons: in the shooting hint of
        // 820 the text of 280 ends at 570 and its button starts at 620.
        var card = CardOf(overlay, height);
        Kit.Icon(card, "icon", icon, iconColor, Kit.Top, new Vector2(0, -50), 130);
        Title(card, title, -190);
        // With a null body the space below the title stays free for the caller.
        if (body is not null) Body(card, body, -290, bodyHeight);
        return card;
    }

    static UiText Title(Transform parent, string text, float y)
    {
        var t = Kit.Text(parent, "title", text, 72, Look.Title, Kit.Top, new Vector2(0, y), new Vector2(Look.CardWidth - 60, 100));
        t.bold = true;
        return t;
    }

    static UiText Body(Transform parent, string text, float y, float height)
    {
        var t = Kit.Text(parent, "text", text, 46, Look.Text, Kit.Top, new Vector2(0, y), new Vector2(Look.CardWidth - 140, height));
        // The text wraps within 760, and the height is fixed by the caller. A longer message needs
        // a larger height and often a higher card.
        t.wrap = true;
        return t;
    }

    /// <summary>A button with an icon at its left; its label stays child 0.</summary>
    static UiButton IconButton(Transform parent, string name, string label, UiIcon icon, Color color, Vector2 position, Vector2 size, Action onClick, float fontSize = 60, Vector2? anchor = null)
    {
        var b = Kit.Button(parent, name, label, color, anchor ?? Kit.Center, position, size, onClick, fontSize);
        // The label's left margin equals the button's height, which clears the icon: in a button
        // of 700 by 150 the icon covers 45 to 120 and the label runs from 150 to 660. Adding the
        // icon after the label keeps the label at child 0, where RightIcon looks for it too.
        b.transform.GetChild(0).gameObject.GetComponent<UiRect>()!.Stretch(size.Y, 0, 40, 0);
        Kit.Icon(b.transform, "icon", icon, Color.white, Kit.Left, new Vector2(size.Y * 0.3f, 0), size.Y * 0.5f);
        return b;
    }

    /// <summary>A row of the result: an icon and a big number (the row's text).</summary>
    static SceneObject RewardRow(Transform card, string name, UiIcon icon, Color color, Vector2 position)
    {
        var row = Kit.Image(card, name, Look.Inset, Kit.Top, position, new Vector2(560, 130), 36);
        var text = Kit.Text(row.transform, "Text", "0", 80, color, Kit.Right, new Vector2(-40, 0), new Vector2(380, 120), TextAlign.MiddleRight);
        text.bold = true;
        Kit.Icon(row.transform, "icon", icon, color, Kit.Left, new Vector2(40, 0), 90);
        // The row is returned instead of its text, so number, icon and background can be shown or
        // hidden as one.
        return row.gameObject;
    }

    static SceneObject SmallReward(Transform parent, string name, UiIcon icon, Color color, float x)
    {
        // A bare rectangle without a background, since the prompt around it draws one. The icon
        // covers 10 to 80 and the number the right 200 of the 300, so a long amount grows towards
        // the icon.
        var r = Kit.Rect(parent, name, Kit.Bottom, new Vector2(x, 15), new Vector2(300, 90));
        Kit.Text(r.transform, "Text", "0", 60, color, Kit.Right, Vector2.Zero, new Vector2(200, 90), TextAlign.MiddleRight).bold = true;
        Kit.Icon(r.transform, "icon", icon, color, Kit.Left, new Vector2(10, 0), 70);
        return r.gameObject;
    }
}
