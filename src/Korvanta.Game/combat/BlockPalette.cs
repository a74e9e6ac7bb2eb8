using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Block colours by number: a ramp from cool low numbers to hot high ones.</summary>
public static class BlockPalette
{
    static readonly Color[] Ramp =
    {
        Color.Rgb(96, 200, 255),   // 1
        Color.Rgb(88, 226, 170),   // 5
        Color.Rgb(150, 230, 90),   // 10
        Color.Rgb(250, 214, 70),   // 20
        Color.Rgb(255, 160, 60),   // 40
        Color.Rgb(250, 96, 84),    // 80
        Color.Rgb(230, 70, 160),   // 160
        Color.Rgb(150, 90, 240),   // 320 and above
    };
    static readonly float[] Stops = { 1, 5, 10, 20, 40, 80, 160, 320 };
    static readonly Color Spent = Color.Rgb(150, 150, 160);

    /// <summary>The colour of a block showing <paramref name="number"/>; 0 and below are grey.</summary>
    public static Color ColorOf(int number)
    {
        if (number <= 0) return Spent;
        if (number >= Stops[^1]) return Ramp[^1];
        int i = 0;
        while (number >= Stops[i + 1]) i++;
        float t = (number - Stops[i]) / (Stops[i + 1] - Stops[i]);
        var a = Ramp[i];
        var b = Ramp[i + 1];
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
    }
}
