namespace Korvanta.Engine;

/// <summary>
/// Runs a scene with no window: a simulated clock (50 frames per second by default), scripted
/// input and the main-thread queue. Every game test runs through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }

    /// <summary>Simulated seconds per frame.</summary>
    public float FrameDelta { get; set; }

    public HeadlessHost(int framesPerSecond = 50, int width = 1080, int height = 1920, World? world = null)
    {
        FrameDelta = 1f / framesPerSecond;
        World = world ?? new World();
        World.Screen.width = width;
        World.Screen.height = height;
        World.MakeCurrent();
    }

    public InputState Input => World.Input;

    /// <summary>
    /// How one frame of <see cref="FrameDelta"/> seconds runs: the world's frame by default; a host
    /// with a window puts its drawing and presenting around it, so a script can run in the window too.
    /// </summary>
    public Action<float>? RunFrame { get; set; }

    /// <summary>One frame; the scene stays current on this thread after it (the scene driven last is the current one).</summary>
    void Frame()
    {
        World.MakeCurrent();
        if (RunFrame is { } run) run(FrameDelta);
        else World.Frame(FrameDelta);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of simulated real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>
    /// Runs frames until the condition holds; between frames it sleeps briefly in real time so
    /// answers from other threads (a server on loopback) can arrive. False when the limit passed.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000, int realSleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.QuitRequested) return false;
            if (realSleepMs > 0) Thread.Sleep(realSleepMs);
            Frame();
        }
        return condition();
    }

    /// <summary>Waits in real time (up to <paramref name="timeout"/>) while running frames, for work of other threads.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(2);
            Frame();
        }
        return condition();
    }

    // ---- scripted input, in screen pixels with the origin at the bottom-left ----

    public void PointerMove(float x, float y) => Input.SetPointer(new Vector2(x, y));

    public void PointerDown(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetMouseButton(0, true);
    }

    public void PointerUp() => Input.SetMouseButton(0, false);

    public void FireDown() => Input.SetButton(InputState.Fire1, true);
    public void FireUp() => Input.SetButton(InputState.Fire1, false);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public void PressPad(PadButton button)
    {
        Input.SetPadButton(button, true);
        Step();
        Input.SetPadButton(button, false);
        Step();
    }

    public void Dispose()
    {
        if (!World.QuitRequested) World.Quit();
        if (World.CurrentOrNull == World) World.ClearCurrent();
    }
}
