namespace Korvanta.Engine;

/// <summary>
/// A vertical list: it stacks its active child widgets from the top, each at its own height
/// (<c>sizeDelta.y</c>), with <see cref="spacing"/> between them and <see cref="padding"/> around
/// them, and stretches them to its width unless <see cref="controlChildWidth"/> is off. Its
/// children are clipped to its rectangle. The mouse wheel over it and a vertical drag that starts
/// on it scroll it; a drag does not click the button it started on.
/// </summary>
public sealed class UiScrollList : Component
{
    public float spacing = 16;
    /// <summary>Left, bottom, right, top, in canvas pixels.</summary>
    public System.Numerics.Vector4 padding;
    public bool controlChildWidth = true;
    /// <summary>Canvas pixels scrolled per wheel notch.</summary>
    public float scrollSensitivity = 120;

    float _scroll;

    /// <summary>Pixels scrolled from the top (0 = top); the layout keeps it between 0 and <see cref="maxScroll"/>.</summary>
    public float scrollPosition
    {
        get => _scroll;
        set => _scroll = MathF.Max(0, float.IsFinite(value) ? value : 0);
    }

    public float contentHeight { get; private set; }
    public float viewportHeight { get; private set; }
    public float maxScroll => MathF.Max(0, contentHeight - viewportHeight);

    /// <summary>Places the children; called by the layout before the children are laid out.</summary>
    internal void Arrange(Vector2 viewport)
    {
        viewportHeight = viewport.Y;
        float y = padding.W;
        bool any = false;
        foreach (var child in transform.Children)
        {
            var go = child.gameObject;
            if (!go.activeSelf) continue;
            var r = go.GetComponent<UiRect>();
            if (r is null) continue;
            if (any) y += spacing;
            any = true;
            float h = r.sizeDelta.Y;
            if (controlChildWidth)
            {
                r.anchorMin = new Vector2(0, 1);
                r.anchorMax = new Vector2(1, 1);
                r.sizeDelta = new Vector2(-(padding.X + padding.Z), h);
                r.anchoredPosition = new Vector2((padding.X - padding.Z) * 0.5f, -y + _scroll);
            }
            else
            {
                r.anchorMin = r.anchorMax = new Vector2(0.5f, 1);
                r.anchoredPosition = new Vector2(r.anchoredPosition.X, -y + _scroll);
            }
            r.pivot = new Vector2(r.pivot.X, 1);
            r.MarkPlaced();
            y += h;
        }
        contentHeight = y + padding.Y;
        float clamped = Math.Clamp(_scroll, 0, maxScroll);
        if (clamped != _scroll)
        {
            _scroll = clamped;
            Arrange(viewport);
        }
    }

    public void ScrollToTop() => _scroll = 0;
    public void ScrollToBottom() => _scroll = float.MaxValue;
}

/// <summary>
/// Clips the widgets below it to its rectangle (its own image is the mask's shape, drawn only with
/// <see cref="showMaskGraphic"/>). An image below it with <see cref="UiImage.invertMask"/> is the
/// other way round: drawn everywhere but the mask's rectangle (a dark cover with a hole over the
/// widget a hint points at).
/// </summary>
public sealed class UiMask : Component
{
    public bool showMaskGraphic = true;
}

/// <summary>Marks an object below a canvas as a panel, so the state dump lists it while it is active (direct children of a canvas are listed anyway).</summary>
public sealed class UiPanel : Component { }

/// <summary>
/// On a list whose rows take no presses (a ranking): the keyboard's and the pad's focus stops on
/// the list itself, and Up and Down scroll it half a view at a time; at its end they move the focus
/// on as usual. It does not tint the list.
/// </summary>
public sealed class UiListFocus : UiSelectable
{
    public UiListFocus()
    {
        highlightedColor = Color.white;
        pressedColor = Color.white;
    }

    internal override void Click() { }

    /// <summary>Scrolls the list on this object one step up (<paramref name="up"/>) or down; false when it is at that end.</summary>
    internal bool Scroll(bool up)
    {
        var list = GetComponent<UiScrollList>();
        if (list is null) return false;
        float step = MathF.Max(60, list.viewportHeight * 0.5f);
        if (up)
        {
            if (list.scrollPosition <= 0.5f) return false;
            list.scrollPosition -= step;
        }
        else
        {
            if (list.scrollPosition >= list.maxScroll - 0.5f) return false;
            list.scrollPosition = MathF.Min(list.maxScroll, list.scrollPosition + step);
        }
        return true;
    }
}
