using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The music, the menu cues, a click on every button, and the settings of the side bar.
public static partial class GameScene
{
    /// <summary>The player's settings of this machine (made on first use, loaded from the data directory).</summary>
    static settingsmanager Settings(SceneContext scene)
    {
        if (scene.World.Find("settings")?.GetComponent<settingsmanager>() is { } made) return made;
        string dir = AppData.PersistentDataPath;
        return scene.Root("settings").Attach(new settingsmanager
        {
            directory = dir,
            values = GameSettings.Load(dir),
            keepWindow = scene.Options.KeepWindow,
        });
    }

    static void AddSound(SceneContext scene)
    {
        var gm = scene.GM;
        var settings = Settings(scene);
        var sound = gm.soundmanager!;
        if (sound.GetComponent<soundeffects>() is { } effects)
        {
            effects.clips = [.. effects.clips, .. scene.MenuCues?.GetAwaiter().GetResult() ?? GameAudio.Cues()];
            effects.settings = settings;
        }
        // the loops take a few tens of milliseconds to make: beside the first frames, not before them
        var music = Task.Run(() => (GameAudio.MenuMusic(), GameAudio.BattleMusic()));
        sound.Attach(new gameaudio { music = music, settings = settings });

        if (gm.Menus is { } menus) LayoutSideBar(menus);

        // every button of the screens answers with a click
        foreach (var root in new[] { scene.Canvas, scene.World.Find("BonusBreakCanvas") })
            if (root is not null)
                foreach (var button in root.GetComponentsInChildren<UiButton>(true))
                    button.onClick.AddListener(ClickSound);
    }

    /// <summary>
    /// The side bar's rows, one under the other once every part of the game has added its own:
    /// the settings first, then the extras. A row that is not there leaves no gap.
    /// </summary>
    static void LayoutSideBar(menumanager menus)
    {
        var bar = menus.UIsidebar?.transform.Find("bar");
        if (bar is null) return;
        void Place(string name, float y)
        {
            if (bar.Find(name)?.gameObject.GetComponent<UiRect>() is { } r) r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
        }
        Place("title", -110);
        float y = -190;
        Place("settings", y);
        y -= 70;
        foreach (var row in SideBarSettings[1..])
        {
            if (bar.Find(row) is null) continue;
            Place(row, y);
            y -= 94;
        }
        y -= 10;
        Place("extras", y);
        y -= 70;
        foreach (var row in SideBarExtras[1..])
        {
            if (bar.Find(row) is null) continue;
            Place(row, y);
            y -= 128;
        }
        BoostSideBar(bar);
    }

    /// <summary>How much larger a landscape window draws the side bar's rows: in two columns, the settings and the extras.</summary>
    const float SideBarBoost = 1.5f;

    /// <summary>
    /// In a landscape window the side bar is as wide as two columns of its rows, drawn larger: the settings on the
    /// left, the extras on the right from the same height.
    /// </summary>
    static void BoostSideBar(Transform bar)
    {
        UiRect[] Rows(IEnumerable<string> names) => names.Select(n => bar.Find(n)?.gameObject.GetComponent<UiRect>()).OfType<UiRect>().ToArray();
        var settings = Rows(SideBarSettings);
        if (settings.Length < 2) return;
        var extras = Rows(SideBarExtras);
        var barRect = bar.gameObject.GetComponent<UiRect>()!;
        float narrow = barRect.sizeDelta.X, row = settings[1].sizeDelta.X;
        float Column(float g) => row * g + 80;
        float top = settings[0].anchoredPosition.Y, extrasTop = extras[0].anchoredPosition.Y;
        var left = Boost(settings[0].gameObject, stay: new Vector2(0.5f, 1f), with: settings[1..]);
        var right = Boost(extras[0].gameObject, stay: new Vector2(0.5f, 1f), with: extras[1..]);
        // over the balances, clear of the close button at the bottom; the bar, from the canvas's left edge, as wide as the
        // two columns, inside the window (the bar slides: where it stands now is no matter)
        (left.want, left.top, left.bottom, left.checkWidth) = (SideBarBoost, 0, 240, false);
        left.fits = (g, room) => 2 * Column(g) + 40 <= 1080 + room - left.margin;
        right.follow = left;
        left.offset = g => new Vector2(-Column(g) / 2, 0);
        right.offset = g => new Vector2(Column(g) / 2, top - extrasTop);
        left.onApplied = g => barRect.sizeDelta = new Vector2(g > 1f ? 2 * Column(g) + 40 : narrow, barRect.sizeDelta.Y);
        if (bar.Find("close_button")?.gameObject is { } close) Boost(close, stay: new Vector2(0.5f, 0f)).want = SideBarBoost;
    }

    static readonly string[] SideBarSettings = ["settings", "soundtoggle", "haptictoggle", "bonuswait_toggle", "music_row", "effects_row", "shake_toggle", "fullscreen_toggle", "window_button", "controls_button"];
    static readonly string[] SideBarExtras = ["extras", "watch_gem_button", "leaderboard_button", "pvp_button", "facebook_share_button"];

    static readonly Action ClickSound = () => CombatSounds.Play(CombatSounds.Click);

    /// <summary>The settings rows of the side bar, from <paramref name="top"/> down; returns where the rows end.</summary>
    static float AddSettingsRows(SceneContext scene, Transform bar, float top, float width)
    {
        var settings = Settings(scene);
        float rowWidth = width - 100;
        settings.musicBar = VolumeRow(bar, "music", "MUSIC", top, rowWidth, settings.StepMusic);
        settings.effectsBar = VolumeRow(bar, "effects", "EFFECTS", top - 100, rowWidth, settings.StepEffects);
        settings.shakeToggle = SettingsToggle(bar, "shake_toggle", "SCREEN SHAKE", settings.values.shake, top - 200, rowWidth, settings.SetShake);
        scene.CameraShake.settings = settings;
        settings.fullScreenToggle = SettingsToggle(bar, "fullscreen_toggle", "FULL SCREEN (F11)", settings.values.fullScreen, top - 200, rowWidth, settings.SetFullScreen);
        var window = Kit.Button(bar, "window_button", "WINDOW SIZE", Look.Inset, Kit.Top, new Vector2(0, top - 300), new Vector2(rowWidth, 90), settings.NextWindowSize, 40);
        settings.windowLabel = window.GetComponentInChildren<UiText>(true);
        Kit.Button(bar, "controls_button", "CONTROLS", Look.Inset, Kit.Top, new Vector2(0, top - 400), new Vector2(rowWidth, 90), () => settings.ShowControls(true), 40);
        settings.controlsHelp = ControlsHelp(scene.Canvas.transform, settings);
        scene.GM.Menus!.controls_help = settings.controlsHelp;
        return top - 490;
    }

    static SceneObject SettingsToggle(Transform bar, string name, string label, bool on, float y, float width, Action<bool> changed)
    {
        var toggle = Kit.Toggle(bar, name, label, on, Kit.Top, new Vector2(0, y), new Vector2(width, 90), changed);
        if (toggle.GetComponentInChildren<UiText>(true) is { } text) { text.fontSize = 46; text.color = Look.Text; }
        return toggle.gameObject;
    }

    /// <summary>A volume: its name, a minus, the level as a bar, a plus.</summary>
    static UiImage VolumeRow(Transform bar, string name, string label, float y, float width, Action<int> step)
    {
        var row = Kit.Rect(bar, name + "_row", Kit.Top, new Vector2(0, y), new Vector2(width, 90));
        var r = row.transform;
        Kit.Text(r, "label", label, 42, Look.Text, Kit.Left, new Vector2(0, 0), new Vector2(190, 90), TextAlign.MiddleLeft);
        var minus = Kit.Button(r, "down_button", "", Look.Inset, Kit.Left, new Vector2(190, 0), new Vector2(90, 90), () => step(-1));
        Kit.Icon(minus.transform, "icon", UiIcon.Minus, Look.Text, Kit.Center, Vector2.Zero, 44);
        var fill = Kit.FillBar(r, "level", Look.Inset, Look.Bar, Kit.Left, new Vector2(300, 0), new Vector2(width - 410, 34));
        var plus = Kit.Button(r, "up_button", "", Look.Inset, Kit.Right, Vector2.Zero, new Vector2(90, 90), () => step(1));
        Kit.Icon(plus.transform, "icon", UiIcon.Plus, Look.Text, Kit.Center, Vector2.Zero, 44);
        return fill;
    }

    /// <summary>The controls help: a card over everything, closed by its button or Esc.</summary>
    static SceneObject ControlsHelp(Transform canvas, settingsmanager settings)
    {
        var overlay = Overlay(canvas, "controls_help");
        var card = HeadedCard(overlay.transform, 1380, UiIcon.Gear, Look.Title, "CONTROLS", null);
        string[] lines =
        [
            "Mouse: aim, hold the left button to fire",
            "Space: fire where the mouse points",
            "Drag a turret: move it between pads",
            "Tab, arrows: go from button to button",
            "Enter, Space: press the ringed button",
            "Esc: pause a run, back, quit from home",
            "F11: full screen",
            "Pad: d-pad or left stick moves, A presses",
            "Pad: B back, Start pauses or quits",
            "Pad: A or the right trigger fires",
            "Pad: right stick aims, X clicks or drags",
        ];
        for (int i = 0; i < lines.Length; i++)
            Kit.Text(card, "line_" + i, lines[i], 42, Look.Text, Kit.Top, new Vector2(0, -290 - 80 * i), new Vector2(Look.CardWidth - 100, 76), TextAlign.MiddleLeft);
        EnterPresses(card, Kit.Button(card, "close_button", "CLOSE", Look.Calm, Kit.Bottom, new Vector2(0, 50), new Vector2(420, 130), () => settings.ShowControls(false), 56));
        return overlay.gameObject;
    }
}
