using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// The double-reward button of the daily reward's notice: a video pays the claimed reward once
/// more. It pays once per claim and hides itself; the next claim arms it again.
/// </summary>
public class dailyrewardx2button : Component
{
    public string currency = "gem";
    public int amount;
    public SceneObject? doubledreward_prompt;
    /// <summary>The notice's amount: once doubled it shows what the claim paid in all.</summary>
    public UiText? rewarddisplay;

    public void Pressed() => gamemanager.GM.Ads?.WatchRewardedAd("daily");

    public void Ad_daily_GiveReward()
    {
        if (amount <= 0) return;
        int pay = amount;
        amount = 0;
        doubledreward_prompt?.SetActive(true);
        gamemanager.GM.Give_Currency(currency, pay);
        if (rewarddisplay is not null) rewarddisplay.text = gamemanager.Num(2 * pay) + " " + currency + "s";
        gameObject.SetActive(false);
    }
}
