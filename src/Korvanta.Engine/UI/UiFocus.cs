namespace Korvanta.Engine;

/// <summary>Where the focus ring goes: around a widget's rectangle (canvas space), within its clip.</summary>
public readonly record struct UiFocusRing(Canvas canvas, Rect rect, Rect clip, float cornerRadius);

// Keyboard and gamepad focus. The widgets the focus can reach are the ones the pointer could
// press now: active, interactable, focusable, on the screen (or scrolled out of a list that is)
// and not covered by anything else. A widget that covers the whole canvas and takes the pointer
// (a dimmer, a screen's backdrop) hides everything drawn before it, so a card over a dimmer keeps
// the focus to itself. Tab and Shift+Tab go through the reachable widgets in reading order (rows
// from the top, left to right in a row; a lower focusOrder first); arrows, the d-pad and the left
// stick go to the nearest widget in that direction; Enter, Space and the pad's A press the focused
// one (Space only while the ring shows). The ring shows only after the keyboard or the pad was used,
// and goes when the mouse is.
public sealed partial class UiSystem
{
    /// <summary>A held d-pad or stick direction repeats after this long, then at this interval (real seconds).</summary>
    public float padRepeatDelay = 0.4f, padRepeatInterval = 0.12f;

    /// <summary>
    /// Space and the pad's A are also a run's fire: for this long (real seconds) after a card takes
    /// the focus they press nothing, so a shot tapped as the card appears does not press its button.
    /// </summary>
    public float firePressGuard = 0.4f;

    const float StickThreshold = 0.5f;
    const int HistoryLimit = 16;

    struct Reach
    {
        public UiSelectable sel;
        public Canvas canvas;
        public Rect rect;
        public Rect clip;
        public int index;
        /// <summary>The rectangle on the screen, and that of its block: the list it is a row of, or itself.</summary>
        public Rect screen, block;
        public UiScrollList? list;
    }

    readonly List<Reach> _reach = new();
    readonly List<int> _order = new();
    readonly List<UiSelectable> _history = new();
    UiSelectable? _focused, _ringOn;
    int _scan;
    int _padDir;
    float _padWait;
    double _guardUntil;

    /// <summary>The widget Enter, Space and the pad's A press; null when none is focused.</summary>
    public UiSelectable? Focused => _focused;

    /// <summary>Some widget can take the focus now (as of the last frame): the arrows and the pad's left stick move it.</summary>
    public bool HasFocusTargets => _reach.Count > 0;

    /// <summary>The focus ring is shown: the keyboard or the pad was used since the mouse last was.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The widgets the focus can reach now, in Tab order (as of this frame's input).</summary>
    public List<UiSelectable> FocusOrder()
    {
        SortReadingOrder();
        var list = new List<UiSelectable>(_order.Count);
        foreach (var i in _order) list.Add(_reach[i].sel);
        return list;
    }

    /// <summary>Moves the focus to a widget (shown at once when the ring is); false when it cannot be reached now.</summary>
    public bool SetFocus(UiSelectable widget)
    {
        if (ReachIndex(widget) < 0) return false;
        MoveFocusTo(widget);
        return true;
    }

    /// <summary>The ring around the focused widget, or null when none is shown.</summary>
    public UiFocusRing? FocusRing
    {
        get
        {
            var f = _focused;
            if (!FocusVisible || f is null || !f.Exists || !f.IsPressable) return null;
            var g = f.GetComponent<UiGraphic>();
            foreach (var it in _items)
                if (it.widget == g) return new UiFocusRing(it.canvas, it.rect, it.clip, g is UiImage img ? img.cornerRadius : 0);
            return null;
        }
    }

    /// <summary>The pointer was used: the ring goes; a press on a widget moves the focus there.</summary>
    void PointerUsed(UiSelectable? pressedOn)
    {
        FocusVisible = false;
        if (pressedOn is { focusable: true, IsPressable: true } && pressedOn != _focused) _focused = pressedOn;
    }

    void HandleFocus(InputState input, bool editing)
    {
        ScanReachable();
        KeepFocusReachable();

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            focusedInput?.EndEdit();
            if (!Reveal(shift ? -1 : 1)) Step(shift ? -1 : 1);
        }
        else if (!editing)
        {
            if (input.GetKeyDown(Key.Up)) Navigate(0, 1);
            else if (input.GetKeyDown(Key.Down)) Navigate(0, -1);
            else if (input.GetKeyDown(Key.Left)) Navigate(-1, 0);
            else if (input.GetKeyDown(Key.Right)) Navigate(1, 0);
            else if (input.GetKeyDown(Key.Enter)) Activate(reveal: true, fireKey: false);
            else if (input.GetKeyDown(Key.Space)) Activate(reveal: false, fireKey: true);
        }

        int pad = PadDirection(input);
        if (pad != 0)
        {
            focusedInput?.EndEdit();
            var (dx, dy) = pad switch { 1 => (0, 1), 2 => (0, -1), 3 => (-1, 0), _ => (1, 0) };
            Navigate(dx, dy);
        }
        if (input.GetPadButtonDown(PadButton.A)) Activate(reveal: true, fireKey: true);

        var shown = FocusVisible ? _focused : null;
        if (shown != _ringOn)
        {
            if (_ringOn is not null) _ringOn.isSelected = false;
            if (shown is not null) shown.isSelected = true;
            _ringOn = shown;
        }
    }

    /// <summary>A d-pad or left-stick direction this frame (1 up, 2 down, 3 left, 4 right), with the hold's repeat; 0 for none.</summary>
    int PadDirection(InputState input)
    {
        int dir =
            input.GetPadButton(PadButton.DpadUp) ? 1
            : input.GetPadButton(PadButton.DpadDown) ? 2
            : input.GetPadButton(PadButton.DpadLeft) ? 3
            : input.GetPadButton(PadButton.DpadRight) ? 4
            : 0;
        if (dir == 0)
        {
            float x = input.GetPadAxis(PadAxis.LeftX), y = input.GetPadAxis(PadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) >= StickThreshold)
                dir = MathF.Abs(y) >= MathF.Abs(x) ? (y > 0 ? 1 : 2) : (x < 0 ? 3 : 4);
        }
        if (dir == 0) { _padDir = 0; return 0; }
        if (dir != _padDir)
        {
            _padDir = dir;
            _padWait = padRepeatDelay;
            return dir;
        }
        _padWait -= _world.Time.unscaledDeltaTime;
        if (_padWait > 0) return 0;
        _padWait += padRepeatInterval;
        if (_padWait <= 0) _padWait = padRepeatInterval;
        return dir;
    }

    // ---- what the focus can reach ----

    void ScanReachable()
    {
        _scan++;
        _reach.Clear();
        int blocker = -1;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.widget is UiGraphic { raycastTarget: true, enabled: true } && it.hole.IsEmpty && Covers(it.rect.Intersect(it.clip), it.canvas.rect))
            {
                blocker = i;
                break;
            }
        }
        for (int i = blocker + 1; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.widget is not UiGraphic g) continue;
            var sel = g.gameObject.GetComponent<UiSelectable>();
            if (sel is null || !sel.focusable || !sel.IsPressable || sel._reachScan == _scan) continue;
            if (g.gameObject.GetComponent<UiGraphic>() != g) continue; // one entry per widget: its first graphic
            if (!OnScreen(sel, it, i)) continue;
            sel._appeared = sel._reachScan != _scan - 1;
            sel._reachScan = _scan;
            var screen = it.canvas.CanvasToScreen(it.rect);
            var list = sel.GetComponentInParent<UiScrollList>();
            var listRect = list?.GetComponent<UiRect>();
            var block = list is not null && listRect is not null ? it.canvas.CanvasToScreen(listRect.worldRect) : screen;
            _reach.Add(new Reach { sel = sel, canvas = it.canvas, rect = it.rect, clip = it.clip, index = i, screen = screen, block = block, list = list });
        }
    }

    static bool Covers(Rect r, Rect canvas) =>
        r.xMin <= canvas.xMin + 1 && r.yMin <= canvas.yMin + 1 && r.xMax >= canvas.xMax - 1 && r.yMax >= canvas.yMax - 1;

    /// <summary>Seen and on top at its visible part's centre; scrolled out of view, its list must be.</summary>
    bool OnScreen(UiSelectable sel, in UiDrawItem it, int index)
    {
        var seen = it.rect.Intersect(it.clip).Intersect(it.canvas.rect);
        if (!seen.IsEmpty) return OnTop(sel.transform, it.canvas, seen.center, index);
        var list = sel.GetComponentInParent<UiScrollList>();
        var lr = list?.GetComponent<UiRect>();
        if (list is null || lr is null) return false;
        var view = lr.worldRect.Intersect(it.canvas.rect);
        return !view.IsEmpty && OnTop(list.transform, it.canvas, view.center, 0);
    }

    /// <summary>The first widget that takes the pointer at a canvas point, looking down to <paramref name="downTo"/>, is part of <paramref name="owner"/>.</summary>
    bool OnTop(Transform owner, Canvas canvas, Vector2 point, int downTo)
    {
        var screen = canvas.CanvasToScreen(point);
        for (int j = _items.Count - 1; j >= downTo; j--)
        {
            var it = _items[j];
            if (!TakesPointer(it.widget)) continue;
            var p = it.canvas == canvas ? point : it.canvas.ScreenToCanvas(screen);
            if (it.rect.Contains(p) && it.clip.Contains(p) && !it.hole.Contains(p)) return it.widget.transform.IsChildOf(owner);
        }
        return true;
    }

    int ReachIndex(UiSelectable? sel)
    {
        if (sel is null || sel._reachScan != _scan) return -1;
        for (int i = 0; i < _reach.Count; i++)
            if (_reach[i].sel == sel) return i;
        return -1;
    }

    /// <summary>
    /// A default widget that has just appeared (a card's main button) takes the focus; a focus that
    /// can no longer be reached goes back to where it was before, or to the top card's default.
    /// </summary>
    void KeepFocusReachable()
    {
        int fresh = -1;
        for (int i = 0; i < _reach.Count; i++)
            if (_reach[i].sel is { defaultFocus: true, _appeared: true }) fresh = i;
        if (fresh >= 0 && _reach[fresh].sel != _focused)
        {
            // a card that came over a field being typed in takes the keyboard too: Enter is its button's
            if (focusedInput is not null && ReachIndex(focusedInput) < 0) focusedInput.EndEdit();
            Remember(_focused);
            _focused = _reach[fresh].sel;
            _guardUntil = _world.Time.realtimeSinceStartup + firePressGuard;
            ScrollIntoView(fresh);
            return;
        }
        if (_focused is not null && ReachIndex(_focused) >= 0) return;
        if (_focused is not null) _guardUntil = _world.Time.realtimeSinceStartup + firePressGuard;
        Remember(_focused);
        _focused = null;
        for (int k = _history.Count - 1; k >= 0; k--)
        {
            if (ReachIndex(_history[k]) < 0) continue;
            _focused = _history[k];
            _history.RemoveRange(k, _history.Count - k);
            return;
        }
        int d = TopDefault();
        if (d >= 0) _focused = _reach[d].sel;
        else if (FocusVisible && _reach.Count > 0) _focused = FirstInOrder(1);
    }

    void Remember(UiSelectable? sel)
    {
        if (sel is null || !sel.Exists) return;
        _history.Remove(sel);
        _history.Add(sel);
        if (_history.Count > HistoryLimit) _history.RemoveAt(0);
    }

    int TopDefault()
    {
        for (int i = _reach.Count - 1; i >= 0; i--)
            if (_reach[i].sel.defaultFocus) return i;
        return -1;
    }

    UiSelectable? FirstInOrder(int direction)
    {
        SortReadingOrder();
        if (_order.Count == 0) return null;
        return _reach[direction > 0 ? _order[0] : _order[^1]].sel;
    }

    // ---- moving and pressing ----

    /// <summary>Shows a hidden ring where the focus is (or on the card's default, or the first widget); true when it did.</summary>
    bool Reveal(int direction)
    {
        if (FocusVisible && _focused is not null) return false;
        FocusVisible = true;
        if (_focused is null)
        {
            int d = TopDefault();
            var pick = d >= 0 ? _reach[d].sel : FirstInOrder(direction);
            if (pick is not null) MoveFocusTo(pick);
        }
        return true;
    }

    void Step(int direction)
    {
        SortReadingOrder();
        if (_order.Count == 0) return;
        int at = ReachIndex(_focused);
        int pos = at < 0 ? -1 : _order.IndexOf(at);
        int next = pos < 0 ? (direction > 0 ? 0 : _order.Count - 1) : (pos + direction + _order.Count) % _order.Count;
        MoveFocusTo(_reach[_order[next]].sel);
    }

    void Navigate(int dx, int dy)
    {
        if (Reveal(1)) return;
        int at = ReachIndex(_focused);
        if (at < 0) return;
        if (dy != 0 && _focused is UiListFocus rows && rows.Scroll(dy > 0))
        {
            Layout();
            ScanReachable();
            return;
        }
        var from = _reach[at];
        var fromScreen = from.screen;
        var dir = new Vector2(dx, dy);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _reach.Count; i++)
        {
            if (i == at) continue;
            var r = _reach[i].screen;
            var d = r.center - fromScreen.center;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            // how far apart the two are across the direction: nothing when they overlap there
            float gap = dx != 0
                ? MathF.Max(0, MathF.Max(r.yMin, fromScreen.yMin) - MathF.Min(r.yMax, fromScreen.yMax))
                : MathF.Max(0, MathF.Max(r.xMin, fromScreen.xMin) - MathF.Min(r.xMax, fromScreen.xMax));
            float across = MathF.Abs(dx != 0 ? d.Y : d.X);
            float score = along + 3 * gap + 0.1f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) MoveFocusTo(_reach[best].sel);
    }

    void Activate(bool reveal, bool fireKey)
    {
        var f = _focused;
        if (fireKey && _world.Time.realtimeSinceStartup < _guardUntil) return;
        // a mouse user's Enter (or A) presses a card's main button; Space, a fire key, only where the ring shows
        if (f is null || (!FocusVisible && (!f.defaultFocus || !reveal)))
        {
            if (reveal) Reveal(1);
            return;
        }
        FocusVisible |= reveal;
        if (f is UiInputField field) field.Focus();
        else f.Press();
    }

    void MoveFocusTo(UiSelectable sel)
    {
        _focused = sel;
        FocusVisible = true;
        int i = ReachIndex(sel);
        if (i >= 0) ScrollIntoView(i);
    }

    /// <summary>Scrolls the list the widget lies in so that all of it is in view.</summary>
    void ScrollIntoView(int reachIndex)
    {
        var r = _reach[reachIndex];
        var list = r.sel.GetComponentInParent<UiScrollList>();
        var view = list?.GetComponent<UiRect>()?.worldRect;
        if (list is null || view is not Rect v) return;
        float margin = MathF.Min(list.spacing, MathF.Max(0, (v.height - r.rect.height) / 2));
        float scroll = list.scrollPosition;
        if (r.rect.yMax > v.yMax - margin) scroll -= r.rect.yMax - (v.yMax - margin);
        else if (r.rect.yMin < v.yMin + margin) scroll += (v.yMin + margin) - r.rect.yMin;
        else return;
        list.scrollPosition = scroll;
        Layout();
        ScanReachable();
    }

    /// <summary>
    /// Fills <see cref="_order"/> with the reachable widgets in reading order. The rows of a
    /// scrolling list count as one block where the list stands, in their own order within it.
    /// </summary>
    void SortReadingOrder()
    {
        _order.Clear();
        for (int i = 0; i < _reach.Count; i++) _order.Add(i);
        _order.Sort(ByReading);
        // a row: the blocks whose middle lies within the height of the row's first (highest) one
        for (int start = 0; start < _order.Count;)
        {
            var first = _reach[_order[start]];
            float bandBottom = first.block.yMin;
            int end = start + 1;
            while (end < _order.Count)
            {
                var next = _reach[_order[end]];
                if (next.sel.focusOrder != first.sel.focusOrder || next.block.center.Y < bandBottom) break;
                end++;
            }
            if (end - start > 1) _order.Sort(start, end - start, _byRow ??= Comparer<int>.Create(ByRow));
            start = end;
        }
    }

    Comparer<int>? _byRow;

    int ByReading(int a, int b)
    {
        var ra = _reach[a];
        var rb = _reach[b];
        if (ra.sel.focusOrder != rb.sel.focusOrder) return ra.sel.focusOrder.CompareTo(rb.sel.focusOrder);
        int c = rb.block.yMax.CompareTo(ra.block.yMax);
        if (c == 0 && ra.list == rb.list) c = rb.screen.yMax.CompareTo(ra.screen.yMax);
        return c != 0 ? c : a.CompareTo(b);
    }

    int ByRow(int a, int b)
    {
        var ra = _reach[a];
        var rb = _reach[b];
        int c;
        if (ra.list is not null && ra.list == rb.list)
        {
            c = rb.screen.yMax.CompareTo(ra.screen.yMax);
            if (c == 0) c = ra.screen.xMin.CompareTo(rb.screen.xMin);
        }
        else c = ra.block.xMin.CompareTo(rb.block.xMin);
        return c != 0 ? c : a.CompareTo(b);
    }
}
