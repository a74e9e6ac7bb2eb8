namespace Korvanta.Game.Rewards;

/// <summary>On the bank panel's status line: the seconds until the bank is full.</summary>
public class countdown_attached : countdownlabel
{
    public timedreward_panel? panel;

    protected override string ReadyText => timedreward_panel.Text_ready;
    protected override string Remaining(int seconds) => RewardClock.Format(seconds);
    protected override void Ready() => panel?.ReadyByCountdown();
}
