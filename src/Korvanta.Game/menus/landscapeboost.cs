using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Enlarges a part of the interface in a window wider than the portrait canvas. There the canvas is
/// fitted to the window's height and draws small (a 720-pixel-tall window shows 1920 canvas pixels),
/// while room is left beside it: the part grows into that room up to <see cref="want"/>, as far as
/// the window's height and the room between the cards beside the canvas allow. A portrait window
/// shows the part as built. The members are siblings scaled together about <see cref="origin"/>;
/// without members the part is this object, scaled about its own pivot.
/// </summary>
public sealed class landscapeboost : Component
{
    /// <summary>The scale that draws the part as large as on a canvas 1080 pixels tall.</summary>
    public const float FullBoost = 1920f / 1080f;

    /// <summary>The scale wanted in a landscape window.</summary>
    public float want = FullBoost;
    /// <summary>Canvas pixels kept free round the enlarged part.</summary>
    public float margin = 24;
    /// <summary>Canvas pixels at the top and bottom of the canvas the part keeps clear of (a bar along the top: no margin to it).</summary>
    public float top, bottom;
    /// <summary>The part's extent is that of its shown children (a dimmed overlay whose own rectangle is the whole canvas).</summary>
    public bool byChildren;
    /// <summary>Rectangles scaled together (siblings); empty: this object's.</summary>
    public UiRect[] members = [];
    /// <summary>The point they are scaled about, in their parent's space (relative to its pivot); null: see <see cref="stay"/>.</summary>
    public Vector2? origin;
    /// <summary>Where the origin moves in a landscape window, for a scale (canvas pixels): a part set beside another.</summary>
    public Func<float, Vector2>? offset;
    /// <summary>Another part whose scale this one takes, whatever room it has itself (the columns of one card).</summary>
    public landscapeboost? follow;
    /// <summary>The part is kept inside the window sideways; without, only up and down (a part of a sliding bar, which <see cref="fits"/> checks).</summary>
    public bool checkWidth = true;
    /// <summary>A further condition on a scale, for the window's size (canvas pixels of the room beside the canvas).</summary>
    public Func<float, float, bool>? fits;
    /// <summary>Called with the scale each time one is applied (a parent that widens with its parts).</summary>
    public Action<float>? onApplied;
    /// <summary>The part keeps clear of the cards beside the canvas; without, it may use the whole window (the screen hides the cards).</summary>
    public bool clearOfCards = true;
    /// <summary>Without an origin: the point of the first member's rectangle (fractions of its size) that stays in place; null: its pivot.</summary>
    public Vector2? stay;

    Vector2[] _anchored = [];
    Vector3[] _scale = [];
    float _applied = 1f;
    Vector2 _moved;
    bool _captured, _nested;

    /// <summary>The scale last applied (1 in a portrait window).</summary>
    public float applied => _applied;

    protected override void OnLateFrame()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        if (!_captured) Capture();
        // a part inside a grown part grows with it, and no more
        float g = _nested ? 1f : follow is not null ? follow.applied : Wanted(canvas);
        var d = g > 1f ? offset?.Invoke(g) ?? Vector2.Zero : Vector2.Zero;
        if (MathF.Abs(g - _applied) < 0.002f && Vector2.Distance(d, _moved) < 0.5f) return;
        (_applied, _moved) = (g, d);
        var o = Origin(canvas);
        for (int i = 0; i < _anchored.Length; i++)
        {
            var r = Member(i);
            var at = Placed(r, ParentRect(r, canvas), _anchored[i]).Pivot;
            // placed by the anchored position, which the layout keeps whether or not the widget is shown
            r.anchoredPosition = _anchored[i] + (o + d + (at - o) * g) - at;
            r.transform.localScale = new Vector3(_scale[i].X * g, _scale[i].Y * g, _scale[i].Z);
        }
        onApplied?.Invoke(g);
    }

    UiRect Member(int i) => members.Length == 0 ? GetComponent<UiRect>()! : members[i];

    void Capture()
    {
        int n = members.Length == 0 ? 1 : members.Length;
        _anchored = new Vector2[n];
        _scale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var r = Member(i);
            (_anchored[i], _scale[i]) = (r.anchoredPosition, r.transform.localScale);
        }
        for (var p = transform.parent; p is not null && !_nested; p = p.parent) _nested = p.gameObject.GetComponent<landscapeboost>() is not null;
        _captured = true;
    }

    /// <summary>The rectangle a widget is laid out in: its parent's, relative to the parent's pivot (the canvas for a top-level one).</summary>
    static Rect ParentRect(UiRect r, Canvas canvas) =>
        r.transform.parent?.gameObject.GetComponent<UiRect>() is { } parent ? parent.localRect : canvas.rect;

    /// <summary>Where the layout puts a widget at an anchored position: its pivot in the parent's space and its rectangle about the pivot.</summary>
    static (Vector2 Pivot, Rect Local) Placed(UiRect r, Rect parent, Vector2 anchored)
    {
        var aMin = parent.min + r.anchorMin * parent.size;
        var aMax = parent.min + r.anchorMax * parent.size;
        var size = aMax - aMin + r.sizeDelta;
        var pivot = aMin + (aMax - aMin) * r.pivot + anchored;
        return (pivot, new Rect(-r.pivot.X * size.X, -r.pivot.Y * size.Y, size.X, size.Y));
    }

    Vector2 Origin(Canvas canvas)
    {
        if (origin is { } o) return o;
        var r = Member(0);
        var (at, local) = Placed(r, ParentRect(r, canvas), _anchored[0]);
        if (stay is not { } fraction) return at;
        return at + local.min + fraction * local.size;
    }

    /// <summary>The scale the window allows: 1 in a portrait one, else the largest up to <see cref="want"/> at which the part fits the free room.</summary>
    float Wanted(Canvas canvas)
    {
        var window = World.Screen.windowSize;
        float room = sidepanels.RoomBeside(window, canvas.referenceWidth, canvas.referenceHeight);
        if (room <= 0 || want <= 1f) return 1f;
        float free = clearOfCards ? sidepanels.FreeBeside(window, canvas.referenceWidth, canvas.referenceHeight) : room;
        var (min, max) = Extent(canvas);
        if (max.X <= min.X || max.Y <= min.Y) return _applied;
        // the origin in canvas space: the members' parent is unscaled and stands in the canvas as laid out
        var parent = Member(0).transform.parent;
        var p0 = parent is null ? Vector3.Zero : parent.position;
        var o = Origin(canvas) + new Vector2(p0.X, p0.Y);
        var low = new Vector2(-free + margin, bottom + margin);
        // a bar along the top is kept clear of exactly; the canvas's own top edge with the margin
        var high = new Vector2(canvas.referenceWidth + free - margin, canvas.referenceHeight - (top > 0 ? top : margin));
        bool Fits(float g)
        {
            var at = o + (offset?.Invoke(g) ?? Vector2.Zero);
            var a = at + min * g;
            var b = at + max * g;
            return (!checkWidth || a.X >= low.X && b.X <= high.X) && a.Y >= low.Y && b.Y <= high.Y && (fits?.Invoke(g, room) ?? true);
        }
        if (Fits(want)) return want;
        if (!Fits(1f)) return 1f;
        float lo = 1f, hi = want;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>The part at scale 1 relative to the origin: the shown members' rectangles, or the shown children's of the one member.</summary>
    (Vector2 Min, Vector2 Max) Extent(Canvas canvas)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var o = Origin(canvas);
        void Add(Vector2 at, Rect local)
        {
            min = Vector2.Min(min, at + local.min);
            max = Vector2.Max(max, at + local.max);
        }
        if (byChildren)
        {
            var r = Member(0);
            var own = Placed(r, ParentRect(r, canvas), _anchored[0]).Local;
            // the children are placed in the member's rectangle, about its pivot, which is the origin; one stretched over
            // it (a backdrop) grows with it and is no part of what must fit
            foreach (var child in r.transform.Children)
                if (child.gameObject.activeSelf && child.gameObject.GetComponent<UiRect>() is { } c && c.anchorMin == c.anchorMax)
                {
                    var (at, local) = Placed(c, own, c.anchoredPosition);
                    Add(at, local);
                }
        }
        else
            for (int i = 0; i < _anchored.Length; i++)
            {
                var r = Member(i);
                if (!r.gameObject.activeSelf) continue;
                var (at, local) = Placed(r, ParentRect(r, canvas), _anchored[i]);
                Add(at - o, local);
            }
        return (min, max);
    }
}

/// <summary>
/// A shorter arrangement of a tall part for a window wider than the portrait canvas, so that it can grow there
/// (see <see cref="landscapeboost"/>): each member's size and anchored position change by their landscape amounts,
/// and change back in a portrait window (a list that shows fewer rows, what stands below it moved up).
/// </summary>
public sealed class landscapecompact : Component
{
    public UiRect[] members = [];
    /// <summary>Per member: what its size and its anchored position gain in a landscape window (canvas pixels).</summary>
    public Vector2[] grow = [], move = [];

    bool _compact;

    protected override void OnLateFrame()
    {
        bool compact = sidepanels.RoomBeside(World.Screen.windowSize) > 0;
        if (compact == _compact) return;
        _compact = compact;
        float sign = compact ? 1f : -1f;
        for (int i = 0; i < members.Length; i++)
        {
            if (i < grow.Length) members[i].sizeDelta += grow[i] * sign;
            if (i < move.Length) members[i].anchoredPosition += move[i] * sign;
        }
    }
}
