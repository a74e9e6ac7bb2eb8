/*
 * Holds an immutable colour value whose channels are stored unclamped; both hex entry points share
 * one parser, which packs the digits into 32 bits and passes each byte to Rgb for scaling to 0..1.
 */
using System.Globalization;

namespace Korvanta.Engine;

/// <summary>A colour with float channels 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 8-bit channels, e.g. Color.Rgb(255, 200, 40).</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        if (!TryHex(hex, out var c)) throw new FormatException($"not a colour: \"{hex}\" (expected #RRGGBB or #RRGGBBAA)");
        return c;
    }

    public static bool TryHex(string? hex, out Color color)
    {
        // Set before any check, so a caller that ignores a false result gets opaque white.
        color = white;
        if (hex is null) return false;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and full alpha fills the gap: FF8000
        // becomes FF8000FF, the layout eight digits already have.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = Rgb((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp the blend would run past its ends; t = 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
