using System.Diagnostics;
using Korvanta.Engine;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Korvanta.Desktop;

/// <summary>
/// Runs a scene in a native window: the frame loop, input into the engine's input state, the
/// renderer and the sound output. The game's picture is a portrait area (the canvas's aspect)
/// centred in the window with bars beside or above it; the engine's screen is that area.
/// Input: the pointer and mouse buttons, "Fire1" from the space bar and from the left button when
/// its press did not begin on a widget, keys (held Backspace, Delete, Tab and arrows repeat), typed text,
/// Ctrl+V pastes the clipboard, the wheel scrolls, the first gamepad's buttons and sticks. F11
/// toggles full screen; Esc reaches the scene as <see cref="Key.Escape"/> (the game's back action);
/// closing the window quits. A script can drive the window instead of the devices (the gallery of
/// screenshots is made that way).
/// </summary>
sealed class WindowHost : IDisposable
{
    const float CanvasAspect = 1080f / 1920f;

    readonly LaunchOptions _options;
    Renderer? _renderer;
    RaylibAudio? _audio;
    bool _windowOpen;
    /// <summary>The game's area in the window: left, top (window pixels, origin top-left), width, height.</summary>
    int _vx, _vy, _vw, _vh;
    /// <summary>The window's size when the viewport was last fitted.</summary>
    int _sw, _sh;
    World? _world;
    bool _mouseFires, _padClick, _mouseHeld;
    /// <summary>Keys the library queued as pressed this frame; the taps among them, released the next frame.</summary>
    readonly HashSet<RlKey> _queued = [];
    readonly List<Key> _tapped = [];
    volatile bool _signalled;

    void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    public WindowHost(LaunchOptions options) => _options = options;

    /// <summary>Called every frame after the devices are read, before the scene's frame (benchmarks drive the input here).</summary>
    public Action<World, int>? EachFrame { get; init; }

    /// <summary>How long the last frame's presenting took (the graphics library finishing the picture and showing it).</summary>
    public double PresentMilliseconds { get; private set; }

    /// <summary>Called once the first frame is on the screen.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>The renderer, once the window is open.</summary>
    public Renderer? Renderer => _renderer;

    /// <summary>A window needs an X or Wayland display; the window library crashes the process without one.</summary>
    public static bool HasDisplay(out string why)
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x) || !string.IsNullOrEmpty(wl)) { why = ""; return true; }
        why = "no display: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open. "
            + "Run on a desktop, under xvfb-run, or without a window: --headless --script FILE.";
        return false;
    }

    /// <param name="script">A checked script to run in the window instead of the player's devices; the run ends with it.</param>
    public int Run(Action<World> buildScene, IReadOnlyList<ScriptRunner.Command>? script = null)
    {
        // a measured or scripted run advances a fixed time a frame and is never paced
        bool measuring = _options.Frames is not null || script is not null;
        var flags = ConfigFlags.ResizableWindow;
        if (!measuring) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var (w, h) = _options.Windowed ?? (540, 960);
        // the font atlases are rasterised on worker threads while the window and the scene are made (the
        // font files are read and the work handed out there too)
        var fonts = Task.Run(() => new Fonts(Path.Combine(AppContext.BaseDirectory, "assets")));
        // so is the sound device opened (a sound server can take tens of milliseconds to answer)
        var audio = Task.Run(() => new RaylibAudio());
        // so is the window layer's button callback looked up, which catches clicks shorter than a frame
        string? noButtonEvents = null;
        var buttonEvents = script is null ? Task.Run(() => MouseButtonEvents.Locate(out noButtonEvents)) : null;
        // and the scene built, for the window's size (a window fitted to the monitor has the same shape): on
        // the game thread when the frames are stepped there (it then runs all of the scene, from its first
        // object on), else on a thread of its own that hands it to this one
        SceneBeside? beside = null;
        World? built = null;
        if (BuildBeside && Overlap && script is null)
        {
            _game = new GameThread();
            _game.Start(() =>
            {
                var world = NewWorld(measuring, w, h);
                world.MakeCurrent();
                buildScene(world);
                built = world;
            });
        }
        else if (BuildBeside) beside = new SceneBeside(() => NewWorld(measuring, w, h), buildScene);
        try
        {
            Raylib.InitWindow(w, h, "Korvanta");
            StartupClock.Mark("window");
            _windowOpen = true;
            if (!Raylib.IsWindowReady()) { Log.Error("the window could not be opened"); return ExitCode.Failure; }
            if (_options.Windowed is null) FitToMonitor();
            if (buttonEvents is not null) InstallButtonEvents(buttonEvents.Result, noButtonEvents);
            Raylib.SetExitKey(RlKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            if (!measuring) Raylib.SetTargetFPS(60);

            _renderer = new Renderer(AppContext.BaseDirectory, fonts.GetAwaiter().GetResult());
            // for comparing pictures: the ray-cast spheres on their older twenty-face outline
            if (Environment.GetEnvironmentVariable(Renderer.SphereOutlineVariable) == "icosahedron") _renderer.SphereQuads = false;
            _audio = audio.GetAwaiter().GetResult();
            StartupClock.Mark("renderer");

            World world;
            if (beside is not null) world = beside.Take();
            else if (_game is { Busy: true })
            {
                _game.Wait();
                world = built!.MakeCurrent();
            }
            else
            {
                world = NewWorld(measuring, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.MakeCurrent();
                world.Audio = _audio;
                buildScene(world);
            }
            _world = world;
            // what the window was set to; a scene that asked for other settings gets them at the first frame's end
            _appliedRate = measuring ? -1 : 60;
            _appliedVSync = measuring ? 0 : 1;
            world.Audio = _audio;
            UpdateViewport(world);
            _renderer.Prepare(world, _vh);
            StartupClock.Mark("scene");
            return RunFrames(world, measuring, script);
        }
        finally
        {
            // a build the window did not take (it did not open) ends first, so that it does not stop halfway through a write
            beside?.Abandon();
            // a sound device opened for a window that did not open is closed with the host
            _audio ??= audio.GetAwaiter().GetResult();
            _game?.Dispose();
            _game = null;
        }
    }

    /// <summary>
    /// An empty scene as this window runs it: the window's own frame cap and vertical sync until the
    /// scene's pacer takes over (a measuring run advances fixed time a frame and is never paced), and
    /// the game area of a window of <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    static World NewWorld(bool measuring, int width, int height)
    {
        var world = new World();
        world.Frames.targetFrameRate = measuring ? -1 : 60;
        world.Frames.vSyncCount = measuring ? 0 : 1;
        world.Frames.PacingAllowed = !measuring;
        world.Frames.HostWaitsAfterPresent = true;
        var (_, _, vw, vh) = GameArea(width, height);
        world.Screen.width = vw;
        world.Screen.height = vh;
        world.Screen.windowSize = (width, height);
        return world;
    }

    int RunFrames(World world, bool measuring, IReadOnlyList<ScriptRunner.Command>? script)
    {
        world.Draw = _ =>
        {
            if (world.Time.frameCount == 1) StartupClock.Mark("first steps");
            // stepped beside the drawing, the frame is taken for the next turn of the loop; otherwise drawn now
            if (_captureInto is { } into) _renderer!.Capture(world, into, _vx, _vy, _vw, _vh, _sw, _sh);
            else _renderer!.Draw(world, _vx, _vy, _vw, _vh);
        };
        // the window goes at once while the quit lets the last back-end writes finish (asked on the game
        // thread, the window's thread hides it while it waits for the step)
        WindowThread.Claim();
        world.QuitStarting += () => WindowThread.Run(HideWindow);

        // Ctrl+C or a polite kill ends the run like closing the window: the scene hears its quit and saves
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        if (script is not null) return RunScript(world, script);

        var times = new List<double>();
        var cpu = new List<double>();
        var clock = Stopwatch.StartNew();
        int frames = 0;
        string? shotError = null;
        // the two frames of the overlapped loop: one being taken by the step while the other is drawn
        var snapshots = new[] { new FrameSnapshot(), new FrameSnapshot() };
        int nextSnapshot = 0;
        FrameSnapshot? taken = null, shown = null;
        try
        {
            while (true)
            {
                // the step under way ends before anything here reads or changes the scene
                long waited = clock.ElapsedTicks;
                _game?.Wait(WindowThread.RunPosted);
                WaitMilliseconds = (clock.ElapsedTicks - waited) * 1000.0 / Stopwatch.Frequency;
                if (world.QuitRequested) break;
                if (Raylib.WindowShouldClose() || _signalled)
                {
                    if (_signalled) Log.Info("stopped by a signal");
                    break;
                }
                long t0 = clock.ElapsedTicks;
                WindowThread.RunPosted();
                if (Raylib.IsKeyPressed(RlKey.F11)) Raylib.ToggleBorderlessWindowed();
                ApplyScreenRequests(world.Screen);
                ApplyFrameSettings(world.Frames);
                UpdateViewport(world);
                FeedInput(world.Input);
                EachFrame?.Invoke(world, frames);
                var pacerWait = world.Frames.PacerWait;
                // a measured run advances a fixed 1/60 s a frame, so its pictures do not depend on the machine's speed
                float delta = measuring ? 1f / 60f : Raylib.GetFrameTime();
                frames++;
                bool last = measuring && frames >= _options.Frames;
                FrameSnapshot? show = null;
                if (Overlap)
                {
                    // this frame's step runs on the game thread while the frame before it is drawn here; the
                    // first frame, and the last of a measured run, wait for their own step and show it (the
                    // frame after the first shows it again)
                    _game ??= new GameThread();
                    var into = _captureInto = snapshots[nextSnapshot];
                    nextSnapshot ^= 1;
                    _stepDelta = delta;
                    _game.Start(_step ??= () => StepTimed(world, _stepDelta));
                    if (last || (taken ?? shown) is null)
                    {
                        _game.Wait(WindowThread.RunPosted);
                        show = into;
                        taken = null;
                    }
                    else
                    {
                        show = taken ?? shown;
                        taken = into;
                    }
                    shown = show;
                }
                else
                {
                    _captureInto = null;
                    taken = shown = null;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (show is not null) _renderer!.Draw(show);
                else StepTimed(world, delta);
                if (last && _options.Screenshot is not null) shotError = SaveScreenshot(_options.Screenshot);
                cpu.Add((clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency);
                long presenting = clock.ElapsedTicks;
                Raylib.EndDrawing();
                PresentMilliseconds = (clock.ElapsedTicks - presenting) * 1000.0 / Stopwatch.Frequency;
                if (frames == 1)
                {
                    StartupClock.Mark("first picture");
                    Log.Info($"first frame shown {StartupClock.Now:0} ms after the program started ({StartupClock.Steps()})");
                    FirstFrameShown?.Invoke();
                }
                pacerWait?.Invoke();
                times.Add((clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency);
                if (last) break;
            }
            _game?.Wait(WindowThread.RunPosted);
            // the quit lets the back-end requests under way finish (the game's own quit step) before the back-end stops
            if (!world.QuitRequested)
            {
                if (_game is not null) _game.Run(world.Quit, WindowThread.RunPosted);
                else world.Quit();
            }
        }
        finally
        {
            _game?.Dispose();
            _game = null;
            _captureInto = null;
        }
        AppData.RaiseQuitting();
        if (measuring) LogFrameTimes(times, cpu);
        if (shotError is not null) { Log.Error(shotError); return ExitCode.Failure; }
        return ExitCode.Ok;
    }

    /// <summary>
    /// Whether the scene's step of a frame runs on a thread of its own while the frame before it is drawn (one frame
    /// of the player's input later on the screen, the window's thread no longer adding the step to the drawing and
    /// presenting). On unless <see cref="SerialVariable"/> is "serial"; a benchmark turns it off and on to compare.
    /// A script run always steps and draws one after the other.
    /// </summary>
    public bool Overlap { get; set; } = Environment.GetEnvironmentVariable(SerialVariable) != "serial";

    /// <summary>Set to "serial", the window steps and draws each frame one after the other on its own thread.</summary>
    public const string SerialVariable = "KORVANTA_FRAME_LOOP";

    /// <summary>How long the last frame's step took (with the drawing when it is drawn as it is stepped).</summary>
    public double StepMilliseconds { get; private set; }

    /// <summary>How long the window's thread waited for the game thread's step at the start of the last frame.</summary>
    public double WaitMilliseconds { get; private set; }

    void StepTimed(World world, float delta)
    {
        long start = Stopwatch.GetTimestamp();
        world.Frame(delta);
        StepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    GameThread? _game;
    Action? _step;
    float _stepDelta;
    /// <summary>Where the step under way takes its frame; null while frames are drawn as they are stepped.</summary>
    volatile FrameSnapshot? _captureInto;
    void HideWindow()
    {
        if (_windowOpen) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    }

    int _appliedRate, _appliedVSync;

    /// <summary>
    /// Builds the scene while the window opens instead of once it is open: on the game thread when the frames
    /// are stepped beside the drawing (that thread then runs all of the scene's life), else on a thread of its
    /// own that hands the scene to this one (see <see cref="SceneBeside"/>).
    /// </summary>
    public bool BuildBeside { get; init; }

    static unsafe void InstallButtonEvents(IntPtr setter, string? why)
    {
        if (setter != IntPtr.Zero) MouseButtonEvents.Install(setter, (IntPtr)Raylib.GetWindowHandle());
        if (MouseButtonEvents.Installed) Log.Debug("mouse buttons: every press and release is seen");
        else Log.Warning($"mouse buttons are read once a frame ({why}): a click shorter than a frame may be missed");
    }

    string? _shotPath;
    bool _shotFailed, _firstShown;

    /// <summary>
    /// Runs the script's commands against the scene in the window: every frame is drawn and shown,
    /// input comes from the script alone (a key F11 line toggles full screen, as the key does).
    /// </summary>
    int RunScript(World world, IReadOnlyList<ScriptRunner.Command> script)
    {
        var host = new HeadlessHost(width: world.Screen.width, height: world.Screen.height, world: world) { RunFrame = ScriptedFrame };
        int code = ExitCode.Ok;
        try
        {
            new ScriptRunner(host, Console.Out, path =>
            {
                // a script's picture shows the texts as they settle: atlases still being made for characters
                // just typed would draw them as stand-ins in this frame (a busy machine takes longer to make them)
                var settling = Stopwatch.StartNew();
                while (_renderer is { Fonts.Settled: false } && settling.Elapsed < TimeSpan.FromSeconds(10)) host.Step();
                _shotPath = path;
                host.Step();
            }).Run(script);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"korvanta: {_options.Script}: {e.Message}");
            code = ExitCode.Usage;
        }
        if (!world.QuitRequested) world.Quit();
        AppData.RaiseQuitting();
        return _shotFailed && code == ExitCode.Ok ? ExitCode.Failure : code;
    }

    void ScriptedFrame(float delta)
    {
        var world = _world!;
        if (Raylib.WindowShouldClose() || _signalled)
        {
            Log.Info(_signalled ? "stopped by a signal" : "the window was closed: the script stops");
            world.Quit();
            return;
        }
        ApplyScreenRequests(world.Screen);
        UpdateViewport(world);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Frame(delta);
        if (_shotPath is { } path)
        {
            _shotPath = null;
            if (SaveScreenshot(path) is { } error) { Log.Error(error); _shotFailed = true; }
        }
        Raylib.EndDrawing();
        if (!_firstShown)
        {
            _firstShown = true;
            FirstFrameShown?.Invoke();
        }
        if (world.Input.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>What the scene asked of the window (the settings): full screen, a window size.</summary>
    static void ApplyScreenRequests(ScreenInfo screen)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (screen.RequestedWindowSize is var (w, h))
        {
            screen.RequestedWindowSize = null;
            if (full) { Raylib.ToggleBorderlessWindowed(); full = false; }
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            // never larger than the screen: keep the shape, shrink to fit
            if (mw > 0 && mh > 0 && (w > mw || h > mh))
            {
                float k = MathF.Min(mw / (float)w, mh / (float)h) * 0.95f;
                (w, h) = ((int)(w * k), (int)(h * k));
            }
            Raylib.SetWindowSize(Math.Max(w, 200), Math.Max(h, 200));
        }
        if (screen.RequestedFullScreen is { } wanted)
        {
            screen.RequestedFullScreen = null;
            if (wanted != full) { Raylib.ToggleBorderlessWindowed(); full = wanted; }
        }
        screen.fullScreen = full;
    }

    /// <summary>Follows the scene's target frame rate and vertical sync (a frame pacer turns both off).</summary>
    void ApplyFrameSettings(FrameSettings frames)
    {
        if (frames.targetFrameRate != _appliedRate)
        {
            _appliedRate = frames.targetFrameRate;
            Raylib.SetTargetFPS(_appliedRate is > 0 and < 1000 ? _appliedRate : 0);
        }
        if (frames.vSyncCount != _appliedVSync)
        {
            _appliedVSync = frames.vSyncCount;
            if (_appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Logs the whole frame (scene, drawing, presenting) and its part before presenting (scene and draw calls).</summary>
    void LogFrameTimes(List<double> times, List<double> beforePresent)
    {
        if (times.Count == 0) return;
        var (median, p99, max, n) = Figures(times);
        var (cm, cp, _, _) = Figures(beforePresent);
        var first = string.Join(", ", times.Take(5).Select(t => t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        Log.Info($"frame time over {n} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (game area {_vw}x{_vh}): "
            + $"median {median:0.00} ms, p99 {p99:0.00} ms, max {max:0.00} ms; before presenting: median {cm:0.00} ms, p99 {cp:0.00} ms; "
            + $"the first frames: {first} ms");
    }

    static (double Median, double P99, double Max, int Count) Figures(List<double> values)
    {
        // the first frames load fonts and shaders: leave them out of the figures
        var steady = values.Count > 10 ? values.Skip(5).ToList() : new List<double>(values);
        steady.Sort();
        return (steady[steady.Count / 2], steady[Math.Min(steady.Count - 1, (int)Math.Ceiling(steady.Count * 0.99) - 1)], steady[^1], steady.Count);
    }

    static string? SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) return $"the screenshot could not be written to {full}";
            Log.Info($"screenshot saved: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the screenshot could not be written to {path}: {e.Message}";
        }
    }

    /// <summary>A portrait window as tall as 85 % of the monitor, for the default size.</summary>
    static void FitToMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(mon), mw = Raylib.GetMonitorWidth(mon);
        if (mh < 480 || mw < 270) return;
        int h = (int)(mh * 0.85f);
        int w = (int)(h * CanvasAspect);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    void UpdateViewport(World world)
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        (_vx, _vy, _vw, _vh) = GameArea(ww, wh);
        (_sw, _sh) = (ww, wh);
        world.Screen.width = _vw;
        world.Screen.height = _vh;
        world.Screen.windowSize = (ww, wh);
    }

    /// <summary>The game's area in a window of the size: the canvas's shape, as large as fits, centred (left, top, width, height).</summary>
    static (int X, int Y, int Width, int Height) GameArea(int ww, int wh)
    {
        ww = Math.Max(1, ww);
        wh = Math.Max(1, wh);
        int vw, vh;
        if (ww / (float)wh > CanvasAspect)
        {
            vh = wh;
            vw = Math.Max(1, (int)MathF.Round(wh * CanvasAspect));
        }
        else
        {
            vw = ww;
            vh = Math.Max(1, (int)MathF.Round(ww / CanvasAspect));
        }
        return ((ww - vw) / 2, (wh - vh) / 2, vw, vh);
    }

    static readonly (RlKey Rl, Key Key)[] Keys = BuildKeyMap();

    static (RlKey, Key)[] BuildKeyMap()
    {
        var map = new List<(RlKey, Key)>
        {
            (RlKey.Space, Key.Space), (RlKey.Escape, Key.Escape), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter),
            (RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete), (RlKey.Tab, Key.Tab),
            (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
            (RlKey.Home, Key.Home), (RlKey.End, Key.End), (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
            (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
            (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
        };
        for (int i = 0; i < 12; i++) map.Add((RlKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((RlKey.Zero + i, Key.Digit0 + i));
        return map.ToArray();
    }

    static readonly RlKey[] Repeating = [RlKey.Backspace, RlKey.Delete, RlKey.Left, RlKey.Right, RlKey.Up, RlKey.Down, RlKey.Tab];

    void FeedInput(InputState input)
    {
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X - _vx, _vy + _vh - m.Y));
        var pointer = new Vector2(m.X - _vx, _vy + _vh - m.Y);
        // the space bar types a space, not a shot, while an input field has the focus
        bool typing = _world!.GetSystem<UiSystem>()?.FocusedField is not null;
        bool pad = Raylib.IsGamepadAvailable(0) && (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2));
        bool otherFire = pad || (Raylib.IsKeyDown(RlKey.Space) && !typing);
        // the pad's X is the left button where the pointer is: a click, or a turret held and dragged
        bool padClick = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
        if (MouseButtonEvents.Installed)
        {
            // each press and release in the order they came: a click between two frames is a press this
            // frame and a release the next, for the buttons and for the shots alike
            MouseButtonEvents.Drain((button, down) =>
            {
                input.SetMouseButton(button, down);
                if (button != 0) return;
                _mouseHeld = down;
                if (down && !_padClick) MouseFiresFrom(pointer);
                else if (!down && !_padClick) _mouseFires = false;
                input.SetButton(InputState.Fire1, _mouseFires || otherFire);
            });
        }
        else
        {
            MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
            for (int i = 0; i < 3; i++)
            {
                if (Raylib.IsMouseButtonPressed(buttons[i])) input.SetMouseButton(i, true);
                if (Raylib.IsMouseButtonReleased(buttons[i])) input.SetMouseButton(i, false);
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) MouseFiresFrom(pointer);
            _mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        if (padClick && !_padClick && !_mouseHeld)
        {
            input.SetMouseButton(0, true);
            MouseFiresFrom(pointer);
        }
        else if (!padClick && _padClick && !_mouseHeld) input.SetMouseButton(0, false);
        if (!_mouseHeld && !padClick) _mouseFires = false;
        _padClick = padClick;
        input.SetButton(InputState.Fire1, _mouseFires || otherFire);

        // a key pressed and released between two frames is up in both of the library's states; its queue of
        // pressed keys still names it, so the tap is a press this frame and a release the next
        foreach (var key in _tapped) input.SetKey(key, false);
        _tapped.Clear();
        _queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add((RlKey)k);
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.SetKey(key, true);
            else if (Raylib.IsKeyReleased(rl)) input.SetKey(key, false);
            else if (_queued.Contains(rl) && !Raylib.IsKeyDown(rl))
            {
                input.SetKey(key, true);
                _tapped.Add(key);
            }
        }
        foreach (var rl in Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(rl)) continue;
            var key = Array.Find(Keys, k => k.Rl == rl).Key;
            input.SetKey(key, false); // a held key's repeat counts as a new press
            input.SetKey(key, true);
        }

        bool ctrl = Raylib.IsKeyDown(RlKey.LeftControl) || Raylib.IsKeyDown(RlKey.RightControl);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (!ctrl && ch >= 32 && ch != 127) input.TypeText(char.ConvertFromUtf32(ch));
        if (ctrl && Raylib.IsKeyPressed(RlKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Paste(clip);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        FeedPad(input);
        AimWithPad(input);
    }

    /// <summary>The left button fires unless its press began on a widget (a click on a button is no shot).</summary>
    void MouseFiresFrom(Vector2 pointer) => _mouseFires = UiSystem.Ensure(_world!).HitTest(pointer) is null;

    System.Numerics.Vector2 _aim;

    /// <summary>
    /// The right stick moves the pointer (where the turrets aim and the shots go); so does the left
    /// stick while no button can take the focus (a run), since it moves the focus otherwise.
    /// </summary>
    void AimWithPad(InputState input)
    {
        float x = input.GetPadAxisRaw(PadAxis.RightX), y = input.GetPadAxisRaw(PadAxis.RightY);
        if (_world?.GetSystem<UiSystem>() is not { HasFocusTargets: true })
        {
            x += input.GetPadAxisRaw(PadAxis.LeftX);
            y += input.GetPadAxisRaw(PadAxis.LeftY);
        }
        var m = Raylib.GetMousePosition();
        if (MathF.Abs(m.X - _aim.X) > 1.5f || MathF.Abs(m.Y - _aim.Y) > 1.5f) _aim = m; // the mouse moved it
        if (x == 0 && y == 0) return;
        float step = _vh * 0.9f * Raylib.GetFrameTime();
        _aim = new System.Numerics.Vector2(
            Math.Clamp(_aim.X + Math.Clamp(x, -1, 1) * step, _vx, _vx + _vw - 1),
            Math.Clamp(_aim.Y - Math.Clamp(y, -1, 1) * step, _vy, _vy + _vh - 1));
        Raylib.SetMousePosition((int)MathF.Round(_aim.X), (int)MathF.Round(_aim.Y));
        input.SetPointer(new Vector2(_aim.X - _vx, _vy + _vh - _aim.Y));
    }

    static readonly (GamepadButton Rl, PadButton Pad)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    const float StickDeadZone = 0.15f;

    /// <summary>The first gamepad's buttons and sticks (sticks up and right positive, a small dead zone); a pad that goes away lets go of everything.</summary>
    static void FeedPad(InputState input)
    {
        bool there = Raylib.IsGamepadAvailable(0);
        foreach (var (rl, pad) in PadButtons) input.SetPadButton(pad, there && Raylib.IsGamepadButtonDown(0, rl));
        static float Axis(bool there, GamepadAxis axis, float sign)
        {
            if (!there) return 0;
            float v = Raylib.GetGamepadAxisMovement(0, axis) * sign;
            return MathF.Abs(v) < StickDeadZone ? 0 : v;
        }
        input.SetPadAxis(PadAxis.LeftX, Axis(there, GamepadAxis.LeftX, 1));
        input.SetPadAxis(PadAxis.LeftY, Axis(there, GamepadAxis.LeftY, -1));
        input.SetPadAxis(PadAxis.RightX, Axis(there, GamepadAxis.RightX, 1));
        input.SetPadAxis(PadAxis.RightY, Axis(there, GamepadAxis.RightY, -1));
    }

    public void Dispose()
    {
        WindowThread.Release();
        _renderer?.Dispose();
        _audio?.Dispose();
        if (_windowOpen) { Raylib.CloseWindow(); _windowOpen = false; }
    }
}
