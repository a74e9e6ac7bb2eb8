using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>Whether a piece of the interface can touch the window at all (window pixels, origin top-left).</summary>
static class UiCulling
{
    /// <summary>The rectangle, grown by <paramref name="margin"/> on every side, overlaps the area.</summary>
    public static bool MayShow(Rectangle rect, float margin, Rectangle area) =>
        rect.X - margin < area.X + area.Width && rect.X + rect.Width + margin > area.X &&
        rect.Y - margin < area.Y + area.Height && rect.Y + rect.Height + margin > area.Y;

    /// <summary>
    /// The rectangle turned by any angle about <paramref name="pivot"/> can overlap the area: it
    /// stays within the circle round the pivot through its farthest corner.
    /// </summary>
    public static bool MayShowTurned(Rectangle rect, Vector2 pivot, float margin, Rectangle area)
    {
        float dx = MathF.Max(MathF.Abs(rect.X - pivot.X), MathF.Abs(rect.X + rect.Width - pivot.X));
        float dy = MathF.Max(MathF.Abs(rect.Y - pivot.Y), MathF.Abs(rect.Y + rect.Height - pivot.Y));
        float radius = MathF.Sqrt(dx * dx + dy * dy);
        return MayShow(new Rectangle(pivot.X, pivot.Y, 0, 0), radius + margin, area);
    }
}
