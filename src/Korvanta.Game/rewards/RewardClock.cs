using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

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
