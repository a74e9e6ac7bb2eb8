using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// A countdown on a status label: each tick takes a second off; at zero the label says the reward
/// is ready, the panel offers the claim and the ticking stops. Reaching zero does not ask the back-end.
/// </summary>
public abstract class countdownlabel : Component
{
    public int time_seconds;

    protected abstract string ReadyText { get; }
    protected abstract string Remaining(int seconds);
    protected abstract void Ready();

    public void tickonesecond()
    {
        time_seconds -= 1;
        var label = GetComponent<UiText>();
        if (time_seconds <= 0)
        {
            if (label is not null) label.text = ReadyText;
            Ready();
            RewardClock.SetTicking(label, false);
            return;
        }
        if (label is not null) label.text = Remaining(time_seconds);
    }
}
