namespace Korvanta.Engine.Tests;

public class UiFocusTests
{
    sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Canvas Canvas;
        public readonly Dictionary<string, UiButton> B = new();
        public readonly List<string> Pressed = new();
        public UiSystem Ui => UiSystem.Ensure(Host.World);

        public Screen()
        {
            Host.World.RethrowExceptions = true;
            Canvas = Engine.Ui.Canvas(Host.World);
        }

        public UiButton Button(Transform parent, string name, Vector2 topLeft, Vector2 size, Vector2? anchor = null)
        {
            var b = Engine.Ui.Button(parent, name, name, Color.gray, anchor ?? Engine.Ui.TopLeft, new Vector2(topLeft.X, -topLeft.Y), size, () => Pressed.Add(name));
            b.GetComponent<UiRect>()!.pivot = new Vector2(0, 1);
            B[name] = b;
            return b;
        }

        public string? Focused => Ui.Focused?.gameObject.name;
        public string[] Order => Ui.FocusOrder().Select(s => s.gameObject.name).ToArray();

        public void Key(Key k, bool shift = false)
        {
            if (shift) Host.Input.SetKey(Engine.Key.LeftShift, true);
            Host.PressKey(k);
            if (shift) Host.Input.SetKey(Engine.Key.LeftShift, false);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A home screen: a row of three, a row of two below, and buttons the focus must skip.</summary>
    static Screen Home()
    {
        var s = new Screen();
        var t = s.Canvas.transform;
        s.Button(t, "c", new(800, 100), new(200, 120));
        s.Button(t, "a", new(100, 110), new(200, 120)); // a little lower than c: still the same row
        s.Button(t, "b", new(450, 90), new(200, 120));
        s.Button(t, "d", new(100, 400), new(200, 120));
        s.Button(t, "e", new(450, 400), new(200, 120));
        s.Button(t, "off", new(100, 700), new(200, 120)).gameObject.SetActive(false);
        s.Button(t, "locked", new(450, 700), new(200, 120)).interactable = false;
        s.Button(t, "away", new(-600, 700), new(200, 120)); // outside the canvas
        s.Button(t, "hotkey", new(800, 700), new(200, 120)).focusable = false;
        s.Host.Step();
        return s;
    }

    /// <summary>A card over a dimmer, with its main button; the opener on home shows it.</summary>
    static (SceneObject overlay, UiButton ok) Card(Screen s, bool dimmer = true)
    {
        var overlay = Engine.Ui.Fill(s.Canvas.transform, "overlay").gameObject;
        if (dimmer) overlay.Attach(new UiImage { color = new Color(0, 0, 0, 0.6f) });
        var card = Engine.Ui.Image(overlay.transform, "card", Color.white, Engine.Ui.TopLeft, new Vector2(50, -50), new Vector2(700, 300));
        card.GetComponent<UiRect>()!.pivot = new Vector2(0, 1);
        s.Button(card.transform, "no", new(50, 150), new(250, 120));
        var ok = s.Button(card.transform, "ok", new(400, 150), new(250, 120));
        ok.defaultFocus = true;
        ok.onClick.AddListener(() => overlay.SetActive(false));
        overlay.SetActive(false);
        return (overlay, ok);
    }

    [Fact]
    public void Tab_goes_through_the_pressable_buttons_in_reading_order_and_round_again()
    {
        using var s = Home();
        Assert.Equal(["a", "b", "c", "d", "e"], s.Order);
        Assert.Null(s.Focused);

        s.Key(Key.Tab); // the first Tab shows the ring on the first button
        Assert.Equal("a", s.Focused);
        foreach (var want in new[] { "b", "c", "d", "e", "a" })
        {
            s.Key(Key.Tab);
            Assert.Equal(want, s.Focused);
        }
        s.Key(Key.Tab, shift: true);
        Assert.Equal("e", s.Focused);

        // an explicit order goes before reading order; a button that goes away hands the focus on
        s.B["e"].focusOrder = -1;
        s.Host.Step();
        Assert.Equal(["e", "a", "b", "c", "d"], s.Order);
        s.B["e"].gameObject.SetActive(false);
        s.Host.Step();
        Assert.Equal("a", s.Focused);
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void A_card_over_a_dimmer_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var s = Home();
        var (overlay, _) = Card(s);
        s.B["d"].onClick.AddListener(() => overlay.SetActive(true));
        s.Key(Key.Tab);
        s.Key(Key.Down);
        Assert.Equal("d", s.Focused);

        s.Key(Key.Enter); // opens the card: its main button takes the focus
        Assert.True(overlay.activeSelf);
        Assert.Equal("ok", s.Focused);
        Assert.Equal(["no", "ok"], s.Order);
        foreach (var want in new[] { "no", "ok", "no" })
        {
            s.Key(Key.Tab);
            Assert.Equal(want, s.Focused);
        }
        s.Key(Key.Up); // nothing above inside the card; home is out of reach
        s.Key(Key.Left);
        Assert.Equal("no", s.Focused);

        s.Key(Key.Right);
        s.Key(Key.Enter); // ok closes the card: the focus goes back to the button that opened it
        Assert.False(overlay.activeSelf);
        Assert.Equal("d", s.Focused);
        Assert.Equal(["d", "ok"], s.Pressed);
    }

    [Fact]
    public void A_card_without_a_dimmer_hides_only_the_buttons_it_covers()
    {
        using var s = Home();
        var (overlay, _) = Card(s, dimmer: false);
        overlay.SetActive(true);
        s.Host.Step();
        // the card spans 50..750 across and 50..350 down: it covers a and b, not c, d or e
        Assert.Equal(["c", "no", "ok", "d", "e"], s.Order);
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("b", Key.Right, "c")]
    [InlineData("c", Key.Right, "c")]
    [InlineData("a", Key.Down, "d")]
    [InlineData("b", Key.Down, "e")]
    [InlineData("c", Key.Down, "e")]
    [InlineData("e", Key.Up, "b")]
    [InlineData("e", Key.Left, "d")]
    [InlineData("d", Key.Up, "a")]
    [InlineData("wide", Key.Up, "e")]
    [InlineData("d", Key.Down, "wide")]
    [InlineData("c", Key.Left, "b")]
    public void Arrows_go_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        using var s = Home();
        s.Button(s.Canvas.transform, "wide", new(100, 900), new(900, 120));
        s.Host.Step();
        Assert.True(s.Ui.SetFocus(s.B[from]));
        s.Key(key);
        Assert.Equal(to, s.Focused);
    }

    [Fact]
    public void Enter_space_and_the_pad_press_the_focused_button_exactly_once()
    {
        using var s = Home();
        s.Key(Key.Enter); // nothing focused yet: the key only shows the ring
        Assert.Empty(s.Pressed);
        Assert.Equal("a", s.Focused);

        s.Key(Key.Enter);
        s.Key(Key.Right);
        s.Key(Key.Space);
        s.Host.PressPad(PadButton.DpadRight);
        s.Host.PressPad(PadButton.A);
        Assert.Equal(["a", "b", "c"], s.Pressed);

        // a key held over many frames is one press
        s.Host.Input.SetKey(Key.Enter, true);
        s.Host.Step(30);
        s.Host.Input.SetKey(Key.Enter, false);
        s.Host.Step();
        Assert.Equal(["a", "b", "c", "c"], s.Pressed);
    }

    [Fact]
    public void A_fire_key_tapped_as_a_card_appears_presses_nothing_until_a_moment_has_passed()
    {
        using var s = Home();
        var (overlay, ok) = Card(s);
        s.Key(Key.Tab);
        overlay.SetActive(true);
        s.Host.Step();
        Assert.Equal("ok", s.Focused);
        s.Key(Key.Space);
        s.Host.PressPad(PadButton.A);
        Assert.Empty(s.Pressed);
        s.Host.StepSeconds(s.Ui.firePressGuard);
        s.Host.PressPad(PadButton.A);
        Assert.Equal(["ok"], s.Pressed);

        // Enter is no fire key: it presses at once
        overlay.SetActive(true);
        s.Host.Step();
        s.Key(Key.Enter);
        Assert.Equal(["ok", "ok"], s.Pressed);
        Assert.False(ok.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_ring_shows_only_after_a_key_or_the_pad_and_goes_with_the_mouse()
    {
        using var s = Home();
        var (overlay, ok) = Card(s);
        overlay.SetActive(true);
        s.Host.Step();
        // a mouse user sees no ring, yet Enter presses the card's main button; Space, a fire key, does not
        Assert.Equal("ok", s.Focused);
        Assert.Null(s.Ui.FocusRing);
        Assert.False(ok.isSelected);
        s.Host.StepSeconds(s.Ui.firePressGuard);
        s.Key(Key.Space);
        Assert.Empty(s.Pressed);
        Assert.Null(s.Ui.FocusRing);
        s.Key(Key.Enter);
        Assert.False(overlay.activeSelf);
        Assert.Equal(["ok"], s.Pressed);

        // that was the keyboard: from now on the ring shows, on home's first button as nothing there had the focus
        Assert.Equal("a", s.Focused);
        s.Key(Key.Tab);
        var ring = s.Ui.FocusRing;
        Assert.NotNull(ring);
        Assert.Equal(s.B["b"].GetComponent<UiRect>()!.worldRect, ring.Value.rect);
        Assert.True(s.B["b"].isSelected);
        Assert.False(s.B["a"].isSelected);
        Assert.Equal(s.B["b"].highlightedColor, s.B["b"].CurrentTint);

        s.Host.PointerMove(10, 10);
        s.Host.Step();
        s.Host.PointerMove(300, 300);
        s.Host.Step();
        Assert.Null(s.Ui.FocusRing);
        Assert.False(s.B["b"].isSelected);

        s.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("b", s.Focused); // the pad's first move shows the ring where the focus was
        Assert.NotNull(s.Ui.FocusRing);

        // a click moves the focus to the clicked button and hides the ring
        var at = s.Canvas.CanvasToScreen(s.B["e"].GetComponent<UiRect>()!.worldRect.center);
        s.Host.PointerDown(at.X, at.Y);
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal("e", s.Focused);
        Assert.Null(s.Ui.FocusRing);
    }

    [Fact]
    public void Moving_through_a_list_scrolls_it_to_keep_the_focus_in_view()
    {
        using var s = new Screen();
        var list = Ui.ScrollList(s.Canvas.transform, "list", Color.gray, Ui.Center, Vector2.Zero, new Vector2(600, 500), spacing: 20);
        for (int i = 0; i < 10; i++) s.Button(list.transform, $"row{i}", Vector2.Zero, new(600, 130));
        s.Host.Step();
        Assert.Equal(10, s.Order.Length); // rows scrolled out of view can be reached

        s.Key(Key.Tab);
        for (int i = 1; i < 10; i++) s.Key(Key.Down);
        Assert.Equal("row9", s.Focused);
        Assert.Equal(list.maxScroll, list.scrollPosition, 1);
        var view = list.GetComponent<UiRect>()!.worldRect;
        var row = s.B["row9"].GetComponent<UiRect>()!.worldRect;
        Assert.True(row.yMin >= view.yMin && row.yMax <= view.yMax, $"{row} in {view}");

        s.Key(Key.Tab); // round to the top
        Assert.Equal("row0", s.Focused);
        Assert.Equal(0, list.scrollPosition, 1);
    }

    [Fact]
    public void A_list_of_plain_rows_takes_the_focus_itself_and_the_arrows_scroll_it_to_its_end()
    {
        using var s = new Screen();
        var list = Ui.ScrollList(s.Canvas.transform, "ranking", Color.gray, Ui.Top, new Vector2(0, -100), new Vector2(600, 500), spacing: 0);
        list.gameObject.AddComponent<UiListFocus>();
        for (int i = 0; i < 10; i++) Ui.Text(list.transform, $"row{i}", $"{i + 1}. player", 40, Color.white, Ui.Top, Vector2.Zero, new Vector2(600, 100));
        s.Button(s.Canvas.transform, "close", new(400, 700), new(280, 120));
        s.Host.Step();
        Assert.Equal(["ranking", "close"], s.Order);

        s.Key(Key.Tab);
        Assert.Equal("ranking", s.Focused);
        Assert.Equal(list.GetComponent<UiImage>()!.color, list.GetComponent<UiImage>()!.drawColor); // no tint
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            s.Key(Key.Down);
            seen.Add(list.scrollPosition);
        }
        Assert.Equal([250f, 500f], seen.Take(2));
        Assert.Equal(list.maxScroll, seen[2]);
        Assert.Equal("close", s.Focused); // past the end the focus moves on
        s.Key(Key.Up);
        s.Key(Key.Up);
        Assert.Equal("ranking", s.Focused);
        Assert.Equal(list.maxScroll - 250, list.scrollPosition, 1);
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void A_text_field_keeps_its_keys_until_tab_leaves_it()
    {
        using var s = Home();
        var field = Ui.InputField(s.Canvas.transform, "name", "Your name", Ui.TopLeft, new Vector2(100, -1200), new Vector2(600, 100));
        s.Host.Step();
        Assert.True(s.Ui.SetFocus(field));
        s.Key(Key.Enter); // starts typing
        Assert.True(field.isFocused);
        s.Host.Input.TypeText("ab c");
        s.Key(Key.Left);
        s.Key(Key.Left);
        s.Host.Input.TypeText(" ");
        s.Key(Key.Space); // a space, not a press
        s.Key(Key.Up);
        Assert.Equal("ab  c", field.text);
        Assert.Equal(3, field.caretPosition);
        Assert.Equal("name", s.Focused);
        Assert.True(field.isFocused);

        s.Key(Key.Tab);
        Assert.False(field.isFocused);
        Assert.Equal("a", s.Focused); // the field was last in reading order
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_a_pause()
    {
        using var s = new Screen();
        for (int i = 0; i < 12; i++) s.Button(s.Canvas.transform, $"r{i}", new(100, 100 + 150 * i), new(400, 120));
        s.Host.Step();
        s.Key(Key.Tab);
        Assert.Equal("r0", s.Focused);

        s.Host.Input.SetPadAxis(PadAxis.LeftY, -0.9f); // pushed down
        s.Host.Step();
        Assert.Equal("r1", s.Focused);
        s.Host.StepSeconds(0.3f); // held, not yet repeating
        Assert.Equal("r1", s.Focused);
        s.Host.StepSeconds(0.41f); // the delay passes: a repeat, then two more at the interval
        Assert.Equal("r4", s.Focused);
        s.Host.Input.SetPadAxis(PadAxis.LeftY, -0.3f); // a small tilt is let go
        s.Host.Step(20);
        Assert.Equal("r4", s.Focused);
        Assert.Empty(s.Pressed);
    }
}
