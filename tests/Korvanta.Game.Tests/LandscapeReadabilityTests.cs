using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>
/// The interface's texts as a window draws them: each text's capitals and digits, in screen pixels, from its
/// size, its canvas's scale and its widgets' scale (as the renderer draws it), in a 1280x720 window, where the
/// portrait canvas is fitted to the height and drawn at 0.375, and in the portrait window of 720x1280.
/// </summary>
public class LandscapeReadabilityTests
{
    /// <summary>The capitals and digits of the game's font stand this share of its size.</summary>
    const float CapShare = 0.73f;
    /// <summary>The least height of a text's capitals and of a number's digits in a 1280x720 window (pixels).</summary>
    const float LeastText = 14, LeastNumber = 16;

    public static TheoryData<string> Screens => new(["home", "store", "buy", "gem-turrets", "upgrade", "upgrade-panel", "sidebar", "share", "bonus-break",
        "level", "pause", "lost", "won", "endless-result", "first-run", "quit", "controls", "pvp-offline"]);

    [Theory]
    [MemberData(nameof(Screens))]
    public void In_a_1280x720_window_every_text_is_at_least_14_pixels_tall_and_every_number_16(string screen)
    {
        using var run = Open(screen, (1280, 720));
        var small = Texts(run).Where(t => t.Cap < (t.Number ? LeastNumber : LeastText)).Select(t => t.ToString()).ToList();
        Assert.True(small.Count == 0, $"{screen} at 1280x720, under {LeastText} px (numbers {LeastNumber} px):\n" + string.Join("\n", small));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_portrait_window_draws_every_text_as_it_is_built(string screen)
    {
        using var run = Open(screen, (720, 1280));
        // nothing is grown or shrunk in a portrait window: a text stands at its size on the canvas's scale
        var scaled = Texts(run).Where(t => MathF.Abs(t.Scale - 1f) > 0.01f).Select(t => t.ToString()).ToList();
        Assert.True(scaled.Count == 0, $"{screen} at 720x1280, drawn at another scale:\n" + string.Join("\n", scaled));
    }

    readonly record struct Shown(string Path, string Text, float Cap, float Scale, bool Number)
    {
        public override string ToString() => $"  {Path} \"{Text}\": {Cap:0.0} px";
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(900, 900)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_side_bar_s_rows_overlap_nowhere_and_its_two_columns_grow_alike(int width, int height)
    {
        using var run = Open("sidebar", (width, height));
        var bar = run.World.Find("Canvas/UIsidebar/bar")!.transform;
        // the rows and the column captions (the title above them spans both columns)
        var rows = bar.Children.Select(c => c.gameObject).Where(o => o.activeInHierarchy && o.name != "title" && o.GetComponent<UiRect>() is not null)
            .Select(o => (o.name, Rect: o.GetComponent<UiRect>()!.worldRect, Scale: o.transform.lossyScale.Y)).ToList();
        Assert.True(rows.Count >= 12, $"{rows.Count} rows");
        var barRect = bar.gameObject.GetComponent<UiRect>()!.worldRect;
        foreach (var (name, r, _) in rows)
            Assert.True(r.xMin >= barRect.xMin - 1 && r.xMax <= barRect.xMax + 1, $"{name} {r} sticks out of the bar {barRect}");
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
            {
                var (a, b) = (rows[i].Rect, rows[j].Rect);
                bool apart = a.xMax <= b.xMin + 1 || b.xMax <= a.xMin + 1 || a.yMax <= b.yMin + 1 || b.yMax <= a.yMin + 1;
                Assert.True(apart, $"{width}x{height}: {rows[i].name} {a} and {rows[j].name} {b} overlap");
            }
        float settings = rows.Single(r => r.name == "soundtoggle").Scale, extras = rows.Single(r => r.name == "watch_gem_button").Scale;
        Assert.Equal(settings, extras, 3);
    }

    [Theory]
    [InlineData(1280, 720, offlinemark.Text_chosen)]
    [InlineData(1280, 720, offlinemark.Text_unreachable)]
    [InlineData(1920, 1080, offlinemark.Text_chosen)]
    [InlineData(1920, 1080, offlinemark.Text_unreachable)]
    public void Home_s_offline_mark_covers_no_button_and_stays_readable_in_a_wide_window(int width, int height, string text)
    {
        using var run = Open("home", (width, height));
        var home = run.World.Find("Canvas/home_panel")!;
        var label = home.transform.Find("offline_mark/label")!.gameObject.GetComponent<UiText>()!;
        if (text != label.text)
        {
            // the other reason's words, held there
            home.GetComponent<offlinemark>()!.enabled = false;
            label.text = text;
        }
        run.Host.StepSeconds(0.2f);
        var mark = home.transform.Find("offline_mark")!.gameObject;
        Assert.True(mark.activeInHierarchy);
        var at = mark.GetComponent<UiRect>()!.worldRect;
        var pressable = run.Scene.Canvas!.GetComponentsInChildren<UiSelectable>()
            .Where(b => b.gameObject.activeInHierarchy && b.GetComponent<UiRect>()!.worldRect.size.X > 0).ToList();
        Assert.Contains(pressable, b => b.gameObject.name == "daily_button");
        foreach (var b in pressable)
        {
            var r = b.GetComponent<UiRect>()!.worldRect;
            bool apart = at.xMax <= r.xMin + 1 || r.xMax <= at.xMin + 1 || at.yMax <= r.yMin + 1 || r.yMax <= at.yMin + 1;
            Assert.True(apart, $"{width}x{height}: the mark {at} covers {PathOf(b.transform)} {r}");
        }
        var shown = Texts(run).Single(t => t.Path.EndsWith("offline_mark/label"));
        Assert.Equal(text, shown.Text);
        Assert.True(shown.Cap >= LeastText, $"{width}x{height}: the mark's capitals {shown.Cap:0.0} px");
    }

    /// <summary>The screens that need the back-end: opened by a signed-in player.</summary>
    public static TheoryData<string> OnlineScreens => new(["ranking", "pvp", "daily", "bank"]);

    [Theory]
    [MemberData(nameof(OnlineScreens))]
    public void In_a_1280x720_window_every_text_of_the_online_screens_is_at_least_14_pixels_tall_and_every_number_16(string screen)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var world = p.Scene.Host.World;
        InWindow(world, (1280, 720));
        var gm = p.GM;
        switch (screen)
        {
            case "ranking": p.Menus.OpenEndlessLeaderboard(); break;
            case "pvp": p.Menus.Pvpbutton(); break;
            case "daily": gm.dailyreward_panel!.GetComponent<dailyrewardpanel>()!.Open(); break;
            case "bank": gm.Ads!.Ad_bank_script!.GetComponent<timedreward_panel>()!.Open(); break;
        }
        p.Settle();
        p.Scene.Host.StepSeconds(1f);
        var small = Texts(world, p.Scene.Scene).Where(t => t.Cap < (t.Number ? LeastNumber : LeastText)).Select(t => t.ToString()).ToList();
        Assert.True(small.Count == 0, $"{screen} at 1280x720, under {LeastText} px (numbers {LeastNumber} px):\n" + string.Join("\n", small));
    }

    static List<Shown> Texts(GameRun run) => Texts(run.World, run.Scene);

    /// <summary>The texts drawn now, inside the window, with their capitals' height in screen pixels.</summary>
    static List<Shown> Texts(World world, SceneContext scene)
    {
        var (ww, wh) = world.Screen.windowSize!.Value;
        var found = new List<Shown>();
        foreach (var canvas in new[] { scene.Canvas, world.Find("BonusBreakCanvas") })
        {
            if (canvas is null || !canvas.activeInHierarchy) continue;
            var c = canvas.GetComponent<Canvas>()!;
            float k = c.scaleFactor;
            // the window in canvas pixels: the canvas is centred in it
            float halfWindow = ww / k / 2, middle = c.referenceWidth / 2;
            foreach (var t in canvas.GetComponentsInChildren<UiText>())
            {
                if (string.IsNullOrWhiteSpace(t.shownText) || t.drawColor.a < 0.05f) continue;
                var r = t.GetComponent<UiRect>()!.worldRect;
                var centre = r.min + r.size / 2;
                if (centre.X < middle - halfWindow || centre.X > middle + halfWindow || centre.Y < 0 || centre.Y > wh / k) continue;
                float scale = MathF.Abs(t.transform.lossyScale.Y);
                float cap = t.GetLayout().size * k * scale * CapShare;
                bool number = t.shownText.All(ch => char.IsDigit(ch) || ch is ',' or '.' or ' ' or '+' or '-' or '/' or '×');
                found.Add(new Shown(PathOf(t.transform), t.shownText.Replace("\n", " "), cap, scale, number));
            }
        }
        Assert.NotEmpty(found);
        return found;
    }

    static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The scene as a window of the given size shows it: the game's area is the canvas's shape inside it, the whole height of a landscape one.</summary>
    static void InWindow(World world, (int Width, int Height) window)
    {
        var s = world.Screen;
        (s.width, s.height) = window.Width > window.Height * 1080f / 1920f
            ? ((int)MathF.Round(window.Height * 1080f / 1920f), window.Height)
            : (window.Width, (int)MathF.Round(window.Width * 1920f / 1080f));
        s.windowSize = window;
    }

    /// <summary>A player past the first run, in a window of the given size, at the screen.</summary>
    static GameRun Open(string screen, (int Width, int Height) window)
    {
        string? open = screen switch
        {
            "home" or "level" or "pause" or "lost" or "won" or "endless-result" or "first-run" or "quit" or "controls" or "pvp-offline" => null,
            _ => screen,
        };
        var run = screen == "first-run"
            ? GameRun.Fresh()
            : GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", 1234).Int("gem", 56).Int("score", 789)
                .Text("occupied_slot", "t,t,f,f,f,t,").Text("bometype_slot", "11,20,0,0,0,0,"), options: new GameOptions { Offline = true, OpenScreen = open });
        InWindow(run.World, window);
        var gm = run.GM;
        var menus = gm.Menus!;
        switch (screen)
        {
            case "level": menus.PlayLevels(); break;
            case "pause": menus.PlayLevels(); run.Host.Step(2); gm.QuitLevel(0); break;
            case "lost": menus.PlayLevels(); run.Host.Step(2); gm.GameOver_Pause(); gm.GameOver_Pause_EndMIssion(); break;
            case "won": menus.PlayLevels(); run.Host.Step(2); gm.Winlevel_Calculate_Panel(); break;
            case "endless-result": menus.PlayEndless_Grant(); run.Host.Step(2); gm.GameOver_Pause(); gm.GameOver_Pause_EndMIssion(); break;
            case "quit": run.Host.PressKey(Key.Escape); break;
            case "controls": menus.controls_help!.SetActive(true); break;
            case "pvp-offline": menus.Pvpbutton(); break;
        }
        // the cards have popped in and every part has taken its size
        run.Host.StepSeconds(1f);
        return run;
    }
}
