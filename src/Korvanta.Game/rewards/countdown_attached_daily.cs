namespace Korvanta.Game.Rewards;

/// <summary>On the daily panel's status line: the seconds to the next daily reward.</summary>
public class countdown_attached_daily : countdownlabel
{
    public dailyrewardpanel? panel;

    protected override string ReadyText => dailyrewardpanel.Text_ready;
    protected override string Remaining(int seconds) => dailyrewardpanel.Text_nextin + RewardClock.Format(seconds);
    protected override void Ready() => panel?.ReadyByCountdown();
}
