namespace Korvanta.Engine;

/// <summary>
/// One widget in drawing order: its rectangle and clip in canvas space, and its canvas. An
/// inverted image under a <see cref="UiMask"/> has the mask's rectangle as its <paramref name="hole"/>:
/// it is drawn, and hit, only outside it.
/// </summary>
public readonly record struct UiDrawItem(Component widget, Canvas canvas, Rect rect, Rect clip, Rect hole = default);

/// <summary>
/// The user interface of a scene: lays out every active canvas (before input and again before
/// drawing), keeps the drawing order, hit-tests the pointer against it topmost first, and delivers
/// hover, press, click, wheel and drag to the widgets; it also types into the focused input field.
/// Drawing order: canvases by <see cref="Canvas.sortOrder"/> (then creation), within a canvas the
/// tree order (parent first, earlier siblings first). The pointer hits the reverse of that order.
/// </summary>
public sealed partial class UiSystem : ISceneSystem
{
    /// <summary>How far (canvas pixels) a press must move before it becomes a scroll-list drag.</summary>
    public float dragThreshold = 14;

    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<UiDrawItem> _items = new();
    UiSelectable? _hovered, _pressed;
    UiScrollList? _dragList;
    Vector2 _pressCanvas;
    float _dragStartScroll;
    bool _dragging;

    internal UiInputField? focusedInput;

    UiSystem(World world) => _world = world;

    /// <summary>The scene's UI system, added on first use.</summary>
    public static UiSystem Ensure(World world)
    {
        var s = world.GetSystem<UiSystem>();
        if (s is null) { s = new UiSystem(world); world.AddSystem(s); }
        return s;
    }

    /// <summary>Widgets in drawing order, as of the last layout.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _items;

    /// <summary>The pointer is over a widget that takes the pointer (the scene should not treat the press as a shot).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The held press began over a widget.</summary>
    public bool PressStartedOverUi { get; private set; }

    public UiSelectable? hovered => _hovered;
    public UiInputField? FocusedField => focusedInput;

    /// <summary>The widget the pointer hits (topmost), or null.</summary>
    public Component? HitWidget { get; private set; }

    // ---- scene hooks ----

    void ISceneSystem.BeforeFrame(World world)
    {
        Layout();
        HandlePointer();
        if (focusedInput is not null && (!focusedInput.Exists || !focusedInput.isActiveAndEnabled)) focusedInput = null;
        // a field being typed in keeps its keys (Tab leaves it); an edit the focus starts takes keys from the next frame
        bool editing = focusedInput is not null;
        if (editing && !world.Input.GetKeyDown(Key.Tab)) focusedInput!.HandleKeys(world.Input);
        HandleFocus(world.Input, editing);
    }

    void ISceneSystem.AfterLate(World world)
    {
        focusedInput?.Tick();
        Layout();
    }

    // ---- scripts and tests ----

    /// <summary>The button (or toggle or input field) at an object path, active or not; null when there is none.</summary>
    public UiSelectable? FindSelectable(string path) => _world.Find(path)?.GetComponent<UiSelectable>();

    public UiButton? FindButton(string path) => _world.Find(path)?.GetComponent<UiButton>();

    /// <summary>Presses the widget at the path as a click would; false (and a log line) when it is missing, inactive or not interactable.</summary>
    public bool Press(string path)
    {
        var obj = _world.Find(path);
        if (obj is null) { Log.Warning($"press refused: no object \"{path}\""); return false; }
        var sel = obj.GetComponent<UiSelectable>();
        if (sel is null) { Log.Warning($"press refused: \"{path}\" is not a button"); return false; }
        var previous = World.CurrentOrNull;
        _world.MakeCurrent();
        try { return sel.Press(); }
        finally { if (previous is not null) previous.MakeCurrent(); }
    }

    /// <summary>
    /// The widget the pointer would hit at the centre of <paramref name="widget"/> when that is not
    /// the widget itself or a part of it (a prompt over a button); null when the widget is on top.
    /// </summary>
    public Component? CoveringWidget(UiSelectable widget)
    {
        var r = widget.GetComponent<UiRect>();
        var canvas = widget.GetComponentInParent<Canvas>();
        if (r is null || canvas is null) return null;
        var hit = HitTest(canvas.CanvasToScreen(r.worldRect.center));
        if (hit is null) return null;
        return hit.transform.IsChildOf(widget.transform) || Up<UiSelectable>(hit) == widget ? null : hit;
    }

    // ---- layout ----

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every active canvas and rebuilds the drawing order.</summary>
    public void Layout()
    {
        _items.Clear();
        _canvases.RemoveAll(c => !c.Exists);
        _canvases.Sort((a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var c in _canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.HoldAtOrigin();
            var t = c.transform;
            var r = c.rect;
            foreach (var child in t.Children) Visit(child.gameObject, c, r, r, Rect.Infinite, Rect.Infinite, default);
        }
    }

    /// <param name="clip">what the lists and masks above let through</param>
    /// <param name="outerClip">the clip above the nearest mask (an inverted image is drawn within it)</param>
    /// <param name="mask">the nearest mask's rectangle (empty without one)</param>
    void Visit(SceneObject o, Canvas canvas, Rect parentLocal, Rect parentWorld, Rect clip, Rect outerClip, Rect mask)
    {
        if (!o.activeSelf) return;
        Rect local, world;
        var rt = o.GetComponent<UiRect>();
        if (rt is not null && rt.enabled)
        {
            local = rt.Layout(parentLocal);
            world = rt.worldRect;
        }
        else
        {
            var lp = o.transform.localPosition;
            local = new Rect(parentLocal.x - lp.X, parentLocal.y - lp.Y, parentLocal.width, parentLocal.height);
            world = parentWorld;
        }
        var list = o.GetComponent<UiScrollList>();
        var ownMask = o.GetComponent<UiMask>();
        if (ownMask is not null && !ownMask.enabled) ownMask = null;
        foreach (var comp in o._components)
        {
            if (comp is not UiGraphic g || !g.enabled || comp._destroyed) continue;
            if (ownMask is not null && !ownMask.showMaskGraphic) continue;
            if (g is UiImage { invertMask: true } && !mask.IsEmpty) _items.Add(new UiDrawItem(g, canvas, world, outerClip, mask));
            else _items.Add(new UiDrawItem(g, canvas, world, clip));
        }
        if (ownMask is not null)
        {
            outerClip = clip;
            mask = world;
            clip = clip.Intersect(world);
        }
        if (list is not null && list.enabled)
        {
            // the list itself takes the wheel and drags over its whole area, below its children
            _items.Add(new UiDrawItem(list, canvas, world, clip));
            list.Arrange(local.size);
            clip = clip.Intersect(world);
        }
        foreach (var child in o.transform.Children) Visit(child.gameObject, canvas, local, world, clip, outerClip, mask);
    }

    // ---- pointer ----

    static bool TakesPointer(Component c) => c switch
    {
        UiGraphic g => g.raycastTarget && g.enabled,
        UiScrollList l => l.enabled,
        _ => false,
    };

    /// <summary>The topmost widget that takes the pointer at a screen point (pixels, origin bottom-left).</summary>
    public Component? HitTest(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!TakesPointer(it.widget)) continue;
            var p = it.canvas.ScreenToCanvas(screen);
            if (it.rect.Contains(p) && it.clip.Contains(p) && !it.hole.Contains(p)) return it.widget;
        }
        return null;
    }

    /// <summary>The selectable widget (or the one holding the widget) that takes the pointer at a screen point, as a press there would find it.</summary>
    public UiSelectable? SelectableAt(Vector2 screen) => Up<UiSelectable>(HitTest(screen));

    static T? Up<T>(Component? hit) where T : Component
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    void HandlePointer()
    {
        var input = _world.Input;
        var screen = input.mousePosition;
        var hit = HitTest(screen);
        HitWidget = hit;
        IsPointerOverUi = hit is not null;
        var over = Up<UiSelectable>(hit);
        if (over != _hovered)
        {
            if (_hovered is not null) _hovered.isHovered = false;
            _hovered = over;
        }
        if (_hovered is not null) _hovered.isHovered = true;

        if (input.GetMouseButtonDown(0) || input.mouseScrollDelta != 0 || input.mousePositionDelta.LengthSquared() > 9)
            PointerUsed(input.GetMouseButtonDown(0) ? over : null);

        if (input.GetMouseButtonDown(0))
        {
            PressStartedOverUi = hit is not null;
            if (focusedInput is not null && over != focusedInput) focusedInput.EndEdit();
            _pressed = over is not null && over.IsPressable ? over : null;
            if (_pressed is not null) _pressed.isPressed = true;
            _dragList = Up<UiScrollList>(hit);
            _pressCanvas = CanvasPoint(_dragList, screen);
            _dragStartScroll = _dragList?.scrollPosition ?? 0;
            _dragging = false;
        }

        if (_dragList is not null && input.GetMouseButton(0))
        {
            var p = CanvasPoint(_dragList, screen);
            float dy = p.Y - _pressCanvas.Y;
            if (!_dragging && MathF.Abs(dy) >= dragThreshold)
            {
                _dragging = true;
                if (_pressed is not null) { _pressed.isPressed = false; _pressed = null; }
            }
            if (_dragging && _dragList.Exists) _dragList.scrollPosition = _dragStartScroll + dy;
        }

        if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            if (pressed is not null)
            {
                pressed.isPressed = false;
                if (pressed == over && !_dragging && pressed.IsPressable) pressed.Click();
            }
            _pressed = null;
            _dragList = null;
            _dragging = false;
            PressStartedOverUi = false;
        }

        if (input.mouseScrollDelta != 0)
        {
            var wheelList = Up<UiScrollList>(hit);
            if (wheelList is not null) wheelList.scrollPosition -= input.mouseScrollDelta * wheelList.scrollSensitivity;
        }
    }

    static Vector2 CanvasPoint(Component? c, Vector2 screen)
    {
        var canvas = c?.GetComponentInParent<Canvas>();
        return canvas is null ? screen : canvas.ScreenToCanvas(screen);
    }
}
