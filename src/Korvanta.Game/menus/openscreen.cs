using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Opens a menu screen as soon as the profile is loaded, as the player's buttons would: the
/// upgrade screen (with the first turret dropped on the upgrade slot for "upgrade-panel"), the
/// store screen, its buy-turrets menu and the gem turrets, the side bar, the share dialog over it,
/// the daily reward or bank panel, a bonus break over the side bar, the endless ranking, the PVP
/// panel, or a PVP match (which starts once the wall and an opponent are known; "pvp-win" and
/// "pvp-lose" then wear one wall down, so its cracks open, and end the match with a finishing hit
/// on it). For designers.
/// </summary>
public class openscreen : Component
{
    /// <summary>One of <see cref="ScreenNames.All"/>.</summary>
    public string screen = ScreenNames.Home;

    /// <summary>Seconds of the match before "pvp-win" or "pvp-lose" ends it.</summary>
    public float matchSeconds = 3f;

    bool _waitingForMatch;
    float _inBattle;

    protected override void OnStart()
    {
        // the profile is loaded when the first login answer is delivered; open right after it
        World.Post(() => World.Post(Open));
    }

    void Open()
    {
        var gm = gamemanager.GM;
        var menus = gm?.Menus;
        if (!Exists || gm is null || menus is null) return;
        // a back-end elsewhere answers the first login later: the profile is loaded with that answer
        if (gm.DataManager is { SignedIn: false, serverlogin_failed: false, forceOffline: false })
        {
            World.Post(Open);
            return;
        }
        Log.Info("opening the " + screen + " screen");
        if (screen != ScreenNames.Home)
        {
            gm.tutorial_0?.SetActive(false);
            gm.UI_store_freeupgradepanel?.SetActive(false);
        }
        switch (screen)
        {
            case ScreenNames.Upgrade:
                menus.OpenStore();
                break;
            case ScreenNames.UpgradePanel:
                menus.OpenStore();
                menus.tutorial_store?.SetActive(false);
                var turret = gm.PlayerTurrets().OrderBy(t => t.original_slot_num).FirstOrDefault(t => t.original_slot_num < gamemanager.UpgradeSlot);
                turret?.DropOn(gamemanager.UpgradeSlot);
                break;
            case ScreenNames.Store:
                menus.OpenRealStore();
                break;
            case ScreenNames.Buy:
                menus.OpenRealStore();
                menus.OpenBuyTurretsMenu();
                break;
            case ScreenNames.GemTurrets:
                menus.OpenRealStore();
                menus.OpenBuyTurretsMenu();
                menus.OpenBuyTurret_SubMenu(1);
                break;
            case ScreenNames.Sidebar:
                menus.UIsidebar?.GetComponent<UI_sidebar>()?.OpenBar();
                break;
            case ScreenNames.Ranking:
                menus.OpenEndlessLeaderboard();
                break;
            case ScreenNames.Pvp or ScreenNames.PvpMatch or ScreenNames.PvpWin or ScreenNames.PvpLose:
                gm.dailyreward_panel?.SetActive(false);
                menus.Pvpbutton();
                _waitingForMatch = screen != ScreenNames.Pvp;
                break;
            case ScreenNames.Share:
                menus.UIsidebar?.GetComponent<UI_sidebar>()?.OpenBar();
                menus.share?.FBShare();
                break;
            case ScreenNames.Daily:
                gm.dailyreward_panel?.GetComponent<dailyrewardpanel>()?.Open();
                break;
            case ScreenNames.Bank:
                gm.Ads?.Ad_bank_script?.GetComponent<timedreward_panel>()?.Open();
                break;
            case ScreenNames.BonusBreak:
                menus.UIsidebar?.GetComponent<UI_sidebar>()?.OpenBar();
                _breakWanted = true;
                break;
        }
    }

    /// <summary>Starts the match once it may start, then ends it with a finishing hit when one was asked for.</summary>
    void PvpMatchStep()
    {
        if (!_waitingForMatch) return;
        var gm = gamemanager.GM;
        var menus = gm?.Menus;
        if (gm is null || menus is null) return;
        if (!gm.inpvpbattle)
        {
            if (gm.wall_known && gm.pvp_opponent_ready && menus.pvp_matching_panel is { activeSelf: false }) menus.pvp_match();
            return;
        }
        // "pvp-match" wants the one match, which is now under way: its end leads back to the panel, as after FIGHT
        if (screen == ScreenNames.PvpMatch)
        {
            _waitingForMatch = false;
            return;
        }
        if (gm.pvp_destroy_on_matchend.Count == 0) return;
        _inBattle += World.Time.deltaTime;
        bool finish = _inBattle >= matchSeconds;
        if (finish) _waitingForMatch = false;
        bool enemy = screen == ScreenNames.PvpWin;
        foreach (var o in gm.pvp_destroy_on_matchend)
        {
            var wall = o.GetComponent<pvp_spawner>();
            var block = o.GetComponent<spawner>();
            if (wall is null || block is null || wall.isenemy != enemy || block.decreasenumber) continue;
            // down to a tenth of its strength over the match, then the finishing hit
            int keep = finish ? 0 : (int)(block.value_coin * (1f - 0.9f * _inBattle / matchSeconds));
            if (block.number <= keep) continue;
            block.number_attack = block.number - keep;
            block.decreasenumber = true;
        }
    }

    bool _breakWanted;

    protected override void OnFrame()
    {
        PvpMatchStep();
        // a break is ready a moment after start: ask for it then, as the free gem button would
        if (!_breakWanted || gamemanager.GM.Ads is not { Ad_gem: { } gem } ads || !gem.IsLoaded()) return;
        _breakWanted = false;
        ads.WatchRewardedAd(RewardKinds.Gem);
    }
}
