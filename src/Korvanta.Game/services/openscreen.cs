using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// Opens a menu screen as soon as the profile is loaded, as the player's buttons would: the
/// upgrade screen (with the first turret dropped on the upgrade slot for "upgrade-panel"), the
/// store screen, its buy-turrets menu and the gem turrets, the side bar, the endless ranking, the
/// PVP panel, or a PVP match (which starts once the wall and an opponent are known; "pvp-win" and
/// "pvp-lose" then end it with a finishing hit on one wall). For designers.
/// </summary>
public class openscreen : Component
{
    /// <summary>home, upgrade, upgrade-panel, store, buy, gem-turrets, sidebar, ranking, pvp, pvp-match, pvp-win or pvp-lose.</summary>
    public string screen = "home";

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
        Log.Info("opening the " + screen + " screen");
        if (screen != "home")
        {
            gm.tutorial_0?.SetActive(false);
            gm.UI_store_freeupgradepanel?.SetActive(false);
        }
        switch (screen)
        {
            case "upgrade":
                menus.OpenStore();
                break;
            case "upgrade-panel":
                menus.OpenStore();
                menus.tutorial_store?.SetActive(false);
                var turret = gm.PlayerTurrets().OrderBy(t => t.original_slot_num).FirstOrDefault(t => t.original_slot_num < gamemanager.UpgradeSlot);
                turret?.DropOn(gamemanager.UpgradeSlot);
                break;
            case "store":
                menus.OpenRealStore();
                break;
            case "buy":
                menus.OpenRealStore();
                menus.OpenBuyTurretsMenu();
                break;
            case "gem-turrets":
                menus.OpenRealStore();
                menus.OpenBuyTurretsMenu();
                menus.OpenBuyTurret_SubMenu(1);
                break;
            case "sidebar":
                menus.UIsidebar?.GetComponent<UI_sidebar>()?.OpenBar();
                break;
            case "ranking":
                menus.OpenEndlessLeaderboard();
                break;
            case "pvp" or "pvp-match" or "pvp-win" or "pvp-lose":
                gm.dailyreward_panel?.SetActive(false);
                menus.Pvpbutton();
                _waitingForMatch = screen != "pvp";
                break;
        }
    }

    protected override void OnFrame()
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
        if (screen == "pvp-match" || gm.pvp_destroy_on_matchend.Count == 0) return;
        _inBattle += World.Time.deltaTime;
        if (_inBattle < matchSeconds) return;
        _waitingForMatch = false;
        bool enemy = screen == "pvp-win";
        foreach (var o in gm.pvp_destroy_on_matchend)
        {
            var wall = o.GetComponent<pvp_spawner>();
            var block = o.GetComponent<spawner>();
            if (wall is null || block is null || wall.isenemy != enemy) continue;
            block.number_attack = block.number;
            block.decreasenumber = true;
        }
    }
}
