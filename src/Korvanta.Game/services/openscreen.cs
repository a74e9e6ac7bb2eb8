using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// Opens a menu screen as soon as the profile is loaded, as the player's buttons would: the
/// upgrade screen (with the first turret dropped on the upgrade slot for "upgrade-panel"), the
/// store screen, its buy-turrets menu and the gem turrets, the side bar, the share dialog over it,
/// the daily reward or bank panel, or a bonus break over the side bar. For designers.
/// </summary>
public class openscreen : Component
{
    /// <summary>One of <see cref="ScreenNames.All"/>.</summary>
    public string screen = ScreenNames.Home;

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

    bool _breakWanted;

    protected override void OnFrame()
    {
        // a break is ready a moment after start: ask for it then, as the free gem button would
        if (!_breakWanted || gamemanager.GM.Ads is not { Ad_gem: { } gem } ads || !gem.IsLoaded()) return;
        _breakWanted = false;
        ads.WatchRewardedAd(RewardKinds.Gem);
    }
}
