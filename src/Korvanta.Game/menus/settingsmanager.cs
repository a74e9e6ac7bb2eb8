using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The settings rows of the side bar: music and effects volume (a bar between a minus and a plus),
/// the camera's shake, full screen, the window size, and the controls help. Every change is saved at once.
/// </summary>
public sealed class settingsmanager : Component
{
    public GameSettings values = new();
    public string directory = "";
    /// <summary>Leave the window as the program opened it at start.</summary>
    public bool keepWindow;

    public UiImage? musicBar, effectsBar;
    public SceneObject? fullScreenToggle, shakeToggle;
    public UiText? windowLabel;
    public SceneObject? controlsHelp;

    /// <summary>The window sizes offered, portrait first.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(540, 960), (720, 1280), (900, 1600), (1280, 720), (1920, 1080)];

    protected override void OnStart()
    {
        var screen = World.Screen;
        if (!keepWindow && values.windowWidth > 0 && values.windowHeight > 0) screen.RequestWindowSize(values.windowWidth, values.windowHeight);
        if (!keepWindow && values.fullScreen) screen.RequestFullScreen(true);
        Show();
    }

    bool? _seenFullScreen;
    (int, int)? _shownWindow;

    /// <summary>F11 (or the window's own control) switches full screen past the settings: the switch and the saved setting follow.</summary>
    protected override void OnLateFrame()
    {
        var screen = World.Screen;
        bool now = screen.fullScreen;
        if (_seenFullScreen is { } seen && seen != now && screen.RequestedFullScreen is null && now != values.fullScreen)
        {
            values.fullScreen = now;
            Changed();
        }
        _seenFullScreen = now;
        // the window may have been made smaller than asked (to fit the screen): the label shows what it got
        if (screen.windowSize != _shownWindow) Show();
    }

    public void StepMusic(int direction) { values.music = GameSettings.Clamp(values.music + direction * GameSettings.Step); Changed(); }
    public void StepEffects(int direction) { values.effects = GameSettings.Clamp(values.effects + direction * GameSettings.Step); Changed(); }

    public void SetShake(bool on)
    {
        values.shake = on;
        Changed();
    }

    public void SetFullScreen(bool on)
    {
        values.fullScreen = on;
        World.Screen.RequestFullScreen(on);
        Changed();
    }

    /// <summary>The next window size of the list (leaving full screen).</summary>
    public void NextWindowSize()
    {
        int i = Array.IndexOf(WindowSizes, (values.windowWidth, values.windowHeight));
        var (w, h) = WindowSizes[(i + 1) % WindowSizes.Length];
        values.windowWidth = w;
        values.windowHeight = h;
        values.fullScreen = false;
        World.Screen.RequestFullScreen(false);
        World.Screen.RequestWindowSize(w, h);
        Changed();
    }

    public void ShowControls(bool shown) => controlsHelp?.SetActive(shown);

    void Changed()
    {
        values.Save(directory);
        Show();
    }

    void Show()
    {
        if (musicBar is not null) Ui.SetFill(musicBar, values.music);
        if (effectsBar is not null) Ui.SetFill(effectsBar, values.effects);
        GameUi.SetToggleSilently(fullScreenToggle, values.fullScreen);
        GameUi.SetToggleSilently(shakeToggle, values.shake);
        var screen = World.Screen;
        _shownWindow = screen.windowSize;
        if (windowLabel is null) return;
        var (w, h) = (values.windowWidth, values.windowHeight);
        // a window that has taken the chosen size shows its real one; in full screen the chosen one it returns to
        if (screen.windowSize is var (rw, rh) && !screen.fullScreen && screen.RequestedWindowSize is null) (w, h) = (rw, rh);
        windowLabel.text = values.windowWidth > 0 ? $"WINDOW {w}×{h}" : "WINDOW SIZE";
    }
}
