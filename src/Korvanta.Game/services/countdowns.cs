using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The once-a-second beat of a countdown label: while enabled it calls the label's
/// <c>tickonesecond</c> every real second (the reward clocks keep running while game time stands
/// still). Enabling it starts a fresh second.
/// </summary>
public class secondticker : Component
{
    float _elapsed;

    protected override void OnEnable() => _elapsed = 0;

    protected override void OnFrame()
    {
        _elapsed += World.Time.unscaledDeltaTime;
        while (_elapsed >= 1f && enabled)
        {
            _elapsed -= 1f;
            gameObject.SendMessage("tickonesecond");
        }
    }
}

/// <summary>The reward clocks' time form: hh:mm:ss, with a day count and a point in front from a day on.</summary>
public static class RewardClock
{
    public static string Format(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long days = seconds / 86400, h = seconds / 3600 % 24, m = seconds / 60 % 60, s = seconds % 60;
        var hms = string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");
        return days > 0 ? days.ToString(CultureInfo.InvariantCulture) + "." + hms : hms;
    }

    /// <summary>The label's ticker ("animator"): on or off.</summary>
    internal static void SetTicking(UiText? label, bool on)
    {
        var ticker = label?.GetComponent<secondticker>();
        if (ticker is not null) ticker.enabled = on;
    }
}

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

/// <summary>On the daily panel's status line: the seconds to the next daily reward.</summary>
public class countdown_attached_daily : countdownlabel
{
    public dailyrewardpanel? panel;

    protected override string ReadyText => dailyrewardpanel.Text_ready;
    protected override string Remaining(int seconds) => dailyrewardpanel.Text_nextin + RewardClock.Format(seconds);
    protected override void Ready() => panel?.ReadyByCountdown();
}

/// <summary>On the bank panel's status line: the seconds until the bank is full.</summary>
public class countdown_attached : countdownlabel
{
    public timedreward_panel? panel;

    protected override string ReadyText => timedreward_panel.Text_ready;
    protected override string Remaining(int seconds) => RewardClock.Format(seconds);
    protected override void Ready() => panel?.ReadyByCountdown();
}
