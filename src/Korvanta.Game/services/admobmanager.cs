using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The one road to every rewarded-video bonus: a feature asks for an ad of its reward kind, and
/// when the viewer has earned the reward the grant of that kind is called. Without an ad service
/// no ad is ever ready, so every request shows the no-ad notice and grants nothing.
/// </summary>
public partial class admobmanager : Component
{
    /// <summary>The reward kinds, in the order in which a request is matched.</summary>
    public static IReadOnlyList<string> Kinds => RewardKinds.All;

    public string rewardedAd_ID_android = "";
    public string rewardedAd_ID = "";
    public SceneObject? UI_noadtoshow_prompt;
    public SceneObject? Ad_daily_script;
    public SceneObject? Ad_endless_script;
    public SceneObject? Ad_bank_script;

    /// <summary>Shows the kind's ad when one is ready; otherwise the no-ad notice. An unknown kind does nothing.</summary>
    public void WatchRewardedAd(string adname)
    {
        if (!Kinds.Contains(adname)) return;
        // TODO: show the kind's ad once an ad service is in; until then none is ever ready
        UI_noadtoshow_prompt?.SetActive(true);
    }

    /// <summary>Calls the grant of a reward kind whose ad was watched to its end.</summary>
    internal void GrantReward(string kind)
    {
        var gm = gamemanager.GM;
        switch (kind)
        {
            case "level_double": gm.Winlevel_caculatepanel_grant(); break;
            case "endless_double": gm.Endless_double_watch_grant(); break;
            case "continue": gm.GameOver_Pause_Continue_Grant(); break;
            // TODO: the other kinds' grants come with their features
            case "daily": Ad_daily_script?.SendMessage("Ad_daily_GiveReward"); break;
            case "gem": gm.gameObject.SendMessage("Watch_for_gem_directly_Grant"); break;
            case "store_upgrade": gm.gameObject.SendMessage("Store_Watch_FreeUpgrade_Grant"); break;
            case "bank": Ad_bank_script?.SendMessage("Claimbank_watch_grant"); break;
            case "pvp_upgrade_wall": Ad_endless_script?.SendMessage("pvp_upgrade_wall_by_watching_ad_grant"); break;
            case "upgrade": gm.gameObject.SendMessage("upgrade_turret_watch_grant"); break;
        }
    }
}
