namespace Korvanta.Engine;

/// <summary>Keys the hosts report. Names are what scripts use ("key Escape").</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Buttons of a gamepad (the layout of the common pads: A at the bottom of the four face buttons, B on the right).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, LeftStick, RightStick,
}

/// <summary>Axes of a gamepad's sticks, -1 to 1; up and right are positive.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY }

/// <summary>
/// Input as the scene sees it for one frame. Hosts feed raw events at any time during the frame;
/// <see cref="Latch"/> at the frame's start turns them into held / pressed / released states, so a
/// press and release between two frames still counts as one press (the release lands a frame later).
/// Pointer positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    public const string Fire1 = "Fire1";
    const int Buttons = 3;

    sealed class Channel
    {
        public bool Raw;          // the device's current state
        public int Presses, Releases;
        public bool Held, Down, Up;
        /// <summary>Held and not let go before the frame began (false for a press and release between two frames).</summary>
        public bool Kept;
        bool _deferredRelease;

        public void Press() { if (!Raw) { Raw = true; Presses++; } }
        public void Release() { if (Raw) { Raw = false; Releases++; } }

        public void Latch()
        {
            Down = Presses > 0;
            Up = _deferredRelease || (Releases > 0 && !Down);
            _deferredRelease = Down && Releases > 0 && !Raw; // pressed and released within one frame
            Held = Raw || Down;
            Kept = Raw;
            Presses = 0;
            Releases = 0;
        }
    }

    readonly Channel[] _mouse = [new(), new(), new()];
    readonly Dictionary<Key, Channel> _keys = new();
    readonly Dictionary<string, Channel> _buttons = new(StringComparer.Ordinal);
    readonly Channel[] _pad = new Channel[(int)PadButton.RightStick + 1];
    readonly float[] _axesRaw = new float[4], _axes = new float[4];
    readonly System.Text.StringBuilder _typedRaw = new();
    Vector2 _pointerRaw;
    float _scrollRaw;

    public Vector2 mousePosition { get; private set; }
    public Vector2 mousePositionDelta { get; private set; }
    public float mouseScrollDelta { get; private set; }
    /// <summary>Text typed since the previous frame.</summary>
    public string inputString { get; private set; } = "";
    /// <summary>Text pasted since the previous frame (hosts put the clipboard here on Ctrl+V).</summary>
    public string pastedString { get; private set; } = "";
    string _pasteRaw = "";

    // ---- host side (any time between frames) ----

    public void SetPointer(Vector2 screen) => _pointerRaw = screen;
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= Buttons) return;
        if (down) _mouse[button].Press(); else _mouse[button].Release();
    }
    public void SetKey(Key key, bool down)
    {
        var ch = Get(_keys, key);
        if (down) ch.Press(); else ch.Release();
    }
    /// <summary>A virtual button such as "Fire1" (the host maps its devices onto it).</summary>
    public void SetButton(string name, bool down)
    {
        var ch = Get(_buttons, name);
        if (down) ch.Press(); else ch.Release();
    }
    public void SetPadButton(PadButton button, bool down)
    {
        if (button <= PadButton.None || (int)button >= _pad.Length) return;
        var ch = _pad[(int)button] ??= new Channel();
        if (down) ch.Press(); else ch.Release();
    }
    /// <summary>A stick axis, clamped to -1..1 (up and right positive).</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= (uint)_axesRaw.Length) return;
        _axesRaw[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }
    public void AddScroll(float delta) => _scrollRaw += delta;
    public void TypeText(string text) => _typedRaw.Append(text);
    public void Paste(string text) => _pasteRaw += text;

    static Channel Get<TK>(Dictionary<TK, Channel> d, TK key) where TK : notnull
    {
        if (!d.TryGetValue(key, out var ch)) d[key] = ch = new Channel();
        return ch;
    }

    internal void Latch()
    {
        mousePositionDelta = _pointerRaw - mousePosition;
        mousePosition = _pointerRaw;
        foreach (var m in _mouse) m.Latch();
        foreach (var k in _keys.Values) k.Latch();
        foreach (var b in _buttons.Values) b.Latch();
        foreach (var p in _pad) p?.Latch();
        Array.Copy(_axesRaw, _axes, _axes.Length);
        inputString = _typedRaw.ToString();
        _typedRaw.Clear();
        pastedString = _pasteRaw;
        _pasteRaw = "";
        mouseScrollDelta = _scrollRaw;
        _scrollRaw = 0;
    }

    internal void EndFrame() { }

    // ---- scene side ----

    public bool GetMouseButton(int button) => (uint)button < Buttons && _mouse[button].Held;
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _mouse[button].Down;
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _mouse[button].Up;
    public bool GetKey(Key key) => _keys.TryGetValue(key, out var c) && c.Held;
    public bool GetKeyDown(Key key) => _keys.TryGetValue(key, out var c) && c.Down;
    public bool GetKeyUp(Key key) => _keys.TryGetValue(key, out var c) && c.Up;
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var c) && c.Held;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var c) && c.Down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var c) && c.Up;
    /// <summary>
    /// Held through the frame's start, not merely pressed since the last: false for a press let go again before the
    /// frame began, which <see cref="GetMouseButton"/> still shows as held for this one frame (a tap). A frame that
    /// spans several fixed steps gives such a tap to its first step only.
    /// </summary>
    public bool GetMouseButtonKept(int button) => (uint)button < Buttons && _mouse[button].Kept;
    public bool GetKeyKept(Key key) => _keys.TryGetValue(key, out var c) && c.Kept;
    public bool GetButtonKept(string name) => _buttons.TryGetValue(name, out var c) && c.Kept;
    public bool GetPadButton(PadButton b) => Pad(b)?.Held == true;
    public bool GetPadButtonDown(PadButton b) => Pad(b)?.Down == true;
    public bool GetPadButtonUp(PadButton b) => Pad(b)?.Up == true;
    /// <summary>An axis as the host last set it (not yet latched into this frame): for hosts that act on the sticks themselves.</summary>
    public float GetPadAxisRaw(PadAxis axis) => (uint)axis < (uint)_axesRaw.Length ? _axesRaw[(int)axis] : 0f;
    public float GetPadAxis(PadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0f;
    Channel? Pad(PadButton b) => b > PadButton.None && (int)b < _pad.Length ? _pad[(int)b] : null;
    public bool anyKeyDown => _keys.Values.Any(k => k.Down) || _mouse.Any(m => m.Down);
}

/// <summary>The current scene's input, for code that runs in its steps.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
}

/// <summary>Size of the screen (window) in pixels.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;
    public float dpi { get; set; } = 96;

    /// <summary>The window covers the screen (reported by the window host).</summary>
    public bool fullScreen { get; set; }

    /// <summary>The window's own size in pixels as the host got it (it may be smaller than asked); null without a window.</summary>
    public (int Width, int Height)? windowSize { get; set; }

    /// <summary>Asked of the window host: full screen on or off; taken (and cleared) by the host. Headless: no effect.</summary>
    public bool? RequestedFullScreen { get; set; }
    /// <summary>Asked of the window host: a window of this size in pixels; taken (and cleared) by the host.</summary>
    public (int Width, int Height)? RequestedWindowSize { get; set; }

    public void RequestFullScreen(bool on) => RequestedFullScreen = on;
    public void RequestWindowSize(int w, int h) => RequestedWindowSize = (w, h);
}
