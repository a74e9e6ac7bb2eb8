using System.Globalization;
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// The one road to every rewarded-video bonus. It keeps one video per reward kind, loaded ahead of
/// time; a feature asks for its kind by name, and when the viewer has earned the reward the kind's
/// grant is called. The kind is found by the identity of the video that reports, so a replaced
/// video grants nothing. Every close and every request that found its video not ready puts a
/// freshly loading video in its place.
/// </summary>
public partial class admobmanager : Component, IStateDump
{
    /// <summary>The reward kinds, in the order in which a request and a report are matched.</summary>
    public static IReadOnlyList<string> Kinds => RewardKinds.All;

    /// <summary>The placement of the rewarded videos (a setting of the build).</summary>
    public string rewardedAd_ID_android = "korvanta-bonus";
    /// <summary>The placement in use, set from the setting when the component starts.</summary>
    public string rewardedAd_ID = "";

    public IRewardedAd? Ad_daily, Ad_level_double, Ad_gem, Ad_store_upgrade, Ad_bank, Ad_pvp_upgrade_wall, Ad_upgrade, Ad_endless_double, Ad_continue;

    public SceneObject? UI_noadtoshow_prompt;
    /// <summary>Carries the double-reward button of the daily reward ("daily").</summary>
    public SceneObject? Ad_daily_script;
    /// <summary>Carries the menu component, whose PVP screen grows the wall ("pvp_upgrade_wall").</summary>
    public SceneObject? Ad_endless_script;
    /// <summary>Carries the timed-reward bank panel ("bank").</summary>
    public SceneObject? Ad_bank_script;

    /// <summary>The video service; null: none, every request ends in the no-video notice.</summary>
    public IRewardedVideoService? service;

    IRewardedVideoService Service => service ?? NoRewardedVideos.Instance;

    protected override void OnStart() => Initialize();

    /// <summary>Prepares the service and loads one video per kind, in the kinds' order.</summary>
    public void Initialize()
    {
        Service.Initialize(() => { });
        rewardedAd_ID = rewardedAd_ID_android;
        for (int i = 0; i < Kinds.Count; i++) SetAd(i, CreateAndLoadRewardedAd(rewardedAd_ID));
    }

    /// <summary>A new video for the placement, with the three handlers bound and its load requested.</summary>
    public IRewardedAd CreateAndLoadRewardedAd(string adUnitId)
    {
        var ad = Service.CreateRewardedAd(adUnitId);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    /// <summary>
    /// Shows the kind's video when it is ready; otherwise starts a new one loading and shows the
    /// no-video notice. A name that is not a kind (letter case counts) does nothing at all.
    /// </summary>
    public void WatchRewardedAd(string adname)
    {
        int kind = IndexOfKind(adname);
        if (kind < 0) return;
        // a bonus granted before the profile is loaded would be lost with the load
        if (gamemanager.GM is { ProfileLoaded: false, Menus: { } menus } && !menus.ProfileReadyOrNotice()) return;
        var ad = AdOf(kind);
        if (ad is not null && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        SetAd(kind, CreateAndLoadRewardedAd(rewardedAd_ID));
        UI_noadtoshow_prompt?.SetActive(true);
    }

    /// <summary>The back key: a showing video answers it first.</summary>
    public bool Back() => Service.Back();

    /// <summary>A video is on the screen (it takes every press).</summary>
    public bool IsShowingVideo => Service.IsShowing;

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Debug("HandleRewardedAdLoaded event received");

    public void HandleUserEarnedReward(object? sender, AdReward args)
    {
        int kind = KindOf(sender);
        if (kind >= 0) GrantReward(Kinds[kind]);
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        int kind = KindOf(sender);
        if (kind >= 0) SetAd(kind, CreateAndLoadRewardedAd(rewardedAd_ID));
        Log.Info("HandleRewardedAdClosed event received");
    }

    /// <summary>Calls the grant of a reward kind whose video was watched to its end.</summary>
    internal void GrantReward(string kind)
    {
        var gm = gamemanager.GM;
        switch (kind)
        {
            case RewardKinds.Daily: Ad_daily_script?.GetComponent<dailyrewardx2button>()?.Ad_daily_GiveReward(); break;
            case RewardKinds.LevelDouble: gm.Winlevel_caculatepanel_grant(); break;
            case RewardKinds.Gem: gm.Watch_for_gem_directly_Grant(); break;
            case RewardKinds.StoreUpgrade: gm.Store_Watch_FreeUpgrade_Grant(); break;
            // the bank panel's own payout, which empties the bank on the back-end before it pays
            case RewardKinds.Bank: Ad_bank_script?.GetComponent<timedreward_panel>()?.Claimbank_watch_grant(); break;
            case RewardKinds.PvpUpgradeWall: Ad_endless_script?.GetComponent<menumanager>()?.pvp_upgrade_wall_by_watching_ad_grant(); break;
            case RewardKinds.Upgrade: gm.upgrade_turret_watch_grant(); break;
            case RewardKinds.EndlessDouble: gm.Endless_double_watch_grant(); break;
            case RewardKinds.Continue: gm.GameOver_Pause_Continue_Grant(); break;
        }
    }

    /// <summary>Which kinds have a video ready, for the state dump.</summary>
    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("videos");
        for (int i = 0; i < Kinds.Count; i++) w.WriteBoolean(Kinds[i], AdOf(i)?.IsLoaded() == true);
        w.WriteEndObject();
    }

    /// <summary>The kind whose current video is <paramref name="ad"/> (by identity, in the kinds' order), or -1.</summary>
    int KindOf(object? ad)
    {
        if (ad is null) return -1;
        for (int i = 0; i < Kinds.Count; i++)
            if (ReferenceEquals(AdOf(i), ad)) return i;
        return -1;
    }

    static int IndexOfKind(string name)
    {
        for (int i = 0; i < Kinds.Count; i++)
            if (string.Equals(Kinds[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    IRewardedAd? AdOf(int kind) => kind switch
    {
        0 => Ad_daily,
        1 => Ad_level_double,
        2 => Ad_gem,
        3 => Ad_store_upgrade,
        4 => Ad_bank,
        5 => Ad_pvp_upgrade_wall,
        6 => Ad_upgrade,
        7 => Ad_endless_double,
        8 => Ad_continue,
        _ => null,
    };

    void SetAd(int kind, IRewardedAd ad)
    {
        switch (kind)
        {
            case 0: Ad_daily = ad; break;
            case 1: Ad_level_double = ad; break;
            case 2: Ad_gem = ad; break;
            case 3: Ad_store_upgrade = ad; break;
            case 4: Ad_bank = ad; break;
            case 5: Ad_pvp_upgrade_wall = ad; break;
            case 6: Ad_upgrade = ad; break;
            case 7: Ad_endless_double = ad; break;
            case 8: Ad_continue = ad; break;
        }
    }
}

/// <summary>Presses another button from code, exactly as a tap on it would.</summary>
public class pressbuttonafterwatchad : Component
{
    public UiButton? referencebutton;

    public void pushbutton() => referencebutton?.onClick.Invoke();
}
