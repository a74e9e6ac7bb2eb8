namespace Korvanta.Engine;

/// <summary>An axis-aligned rectangle: minimum corner and size (canvas space: y up, origin bottom-left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static Rect MinMax(Vector2 a, Vector2 b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.X, b.X) - x0, MathF.Max(a.Y, b.Y) - y0);
    }

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X < x + width && p.Y < y + height;

    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool IsEmpty => width <= 0 || height <= 0;

    /// <summary>This rectangle less a hole: up to four pieces (below, above, left and right of the hole).</summary>
    public List<Rect> Subtract(Rect hole)
    {
        var h = Intersect(hole);
        if (h.IsEmpty) return [this];
        var pieces = new List<Rect>(4)
        {
            new(x, y, width, h.y - y),
            new(x, h.yMax, width, yMax - h.yMax),
            new(x, h.y, h.x - x, h.height),
            new(h.xMax, h.y, xMax - h.xMax, h.height),
        };
        pieces.RemoveAll(p => p.IsEmpty);
        return pieces;
    }

    /// <summary>Everything: the clip of a widget that no list clips.</summary>
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}
