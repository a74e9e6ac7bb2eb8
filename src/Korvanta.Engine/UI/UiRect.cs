namespace Korvanta.Engine;

/// <summary>
/// Rectangle layout of a widget inside its parent's rectangle (the canvas for a top-level widget),
/// in canvas pixels with y up:
/// <list type="bullet">
/// <item><see cref="anchorMin"/>/<see cref="anchorMax"/>: corners of the anchor box as fractions of the parent (0,0 bottom-left; 1,1 top-right).</item>
/// <item><see cref="sizeDelta"/>: the size minus the anchor box's size (with equal anchors: the size itself).</item>
/// <item><see cref="pivot"/>: the point of the widget (fractions of its own size) placed at the anchor point plus <see cref="anchoredPosition"/>.</item>
/// </list>
/// Layout writes the pivot into <c>transform.localPosition</c> (relative to the parent's pivot), so
/// <c>transform.position</c> is the pivot in canvas space. Placing the transform from code (setting
/// its position or local position, instantiating at a position, or parenting it while keeping its
/// world position) is taken over into <see cref="anchoredPosition"/> at the next layout. <c>localScale</c> scales the widget about its
/// pivot: a fill bar is an image with pivot (0, 0.5) whose <c>localScale.x</c> is the fraction shown.
/// Objects under a canvas without a UiRect pass their parent's rectangle through.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    int _placements; // the transform's placement count after this layout's own write

    /// <summary>The size computed by the last layout (canvas pixels, before scale).</summary>
    public Vector2 size { get; private set; }

    /// <summary>The rectangle in canvas space from the last layout, scales of this object and its parents applied (before rotation).</summary>
    public Rect worldRect { get; private set; }

    /// <summary>The pivot in canvas space from the last layout.</summary>
    public Vector2 worldPivot { get; private set; }

    /// <summary>
    /// The rotation about the screen's axis (degrees, counter-clockwise) of the transform, from the
    /// last layout: images and icons are drawn turned by it about the pivot (a spinning wheel);
    /// text is drawn upright, and the pointer is tested against the unturned rectangle.
    /// </summary>
    public float worldAngle { get; private set; }

    /// <summary>The rectangle relative to the pivot, before scale: (-pivot·size, size).</summary>
    public Rect localRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Anchors and size of a widget that fills its parent with margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Sets both anchors to one point of the parent and the size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 widgetSize, Vector2? widgetPivot = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = widgetPivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = widgetSize;
    }

    /// <summary>
    /// Lays the widget out inside a parent rectangle given relative to the parent's pivot
    /// (<paramref name="parentLocal"/>), writes its transform and returns its own local rectangle.
    /// </summary>
    internal Rect Layout(Rect parentLocal)
    {
        var t = transform;
        var lp = t.localPosition;
        Vector2 aMin = parentLocal.min + anchorMin * parentLocal.size;
        Vector2 aMax = parentLocal.min + anchorMax * parentLocal.size;
        Vector2 anchorRef = aMin + (aMax - aMin) * pivot;
        // code placed the transform since the last layout: keep it where it was put
        if (t.Placements != _placements)
            anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        size = (aMax - aMin) + sizeDelta;
        var p = anchorRef + anchoredPosition;
        var local = new Vector3(p.X, p.Y, lp.Z);
        if (local != lp) t.localPosition = local;
        _placements = t.Placements;
        var lr = localRect;
        var pw = t.position;
        var sc = t.lossyScale;
        worldPivot = new Vector2(pw.X, pw.Y);
        worldRect = Rect.MinMax(worldPivot + new Vector2(lr.xMin * sc.X, lr.yMin * sc.Y), worldPivot + new Vector2(lr.xMax * sc.X, lr.yMax * sc.Y));
        var ax = Vector3.Transform(Vector3.UnitX, t.rotation);
        worldAngle = MathF.Abs(ax.X) > 0.99999f && ax.X > 0 ? 0 : MathF.Atan2(ax.Y, ax.X) * MathX.Rad2Deg;
        return lr;
    }

    /// <summary>A list placed this widget by its anchored position: the transform's current place is not taken over.</summary>
    internal void MarkPlaced()
    {
        _placements = transform.Placements;
    }

    /// <summary>Lays out the canvas this widget belongs to at once (layout otherwise runs every frame before input and drawing).</summary>
    public void ForceLayout() => UiSystem.Ensure(World).Layout();
}
