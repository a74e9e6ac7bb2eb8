/*
 * Drives the UI toolkit through a host without a window and checks layout, pointer input, widgets,
 * text and the JSON state dump. A test builds a scene, adds widgets in canvas pixels, steps the
 * host so that layout and input run, and then reads rectangles, colours or recorded clicks. Canvas
 * y grows upward from the bottom left, so tests that simulate a pointer convert canvas points to
 * screen points first. Most expected numbers follow from the default 1080 by 1920 canvas, and
 * changing that size would shift them.
 */
using System.Text.Json;

namespace Korvanta.Engine.Tests;

/// <summary>
/// Gives the state dump a component with a field of its own to write. Dump adds a named number,
/// which is valid JSON only while the writer is inside an open object, so the caller must have
/// started one.
/// </summary>
sealed class DumpProbe : Component, IStateDump
{
    /// <summary>
    /// The dump test expects this same number under "probe", so the two must change together.
    /// </summary>
    public int value = 7;
    public void Dump(Utf8JsonWriter w) => w.WriteNumber("probe", value);
}

/// <summary>
/// Tests share no scene: each builds its own host, so widgets, pointer state and click counts
/// cannot leak from one test into another.
/// </summary>
public class UiTests
{
    /// <summary>
    /// Builds a host of the given screen size with one canvas. The caller owns the host and must
    /// dispose it. Tuple deconstruction cannot declare a using variable, which is why the tests
    /// follow this call with a separate "using var lease = host".
    /// </summary>
    static (HeadlessHost host, Canvas canvas) Scene(int w = 1080, int h = 1920)
    {
        var host = new HeadlessHost(width: w, height: h);
        // Lets an exception thrown inside the world reach the test and fail it. The test with a
        // handler that throws on purpose turns this off again.
        host.World.RethrowExceptions = true;
        var canvas = Ui.Canvas(host.World);
        return (host, canvas);
    }

    /// <summary>A press and release at a canvas point, over two frames.</summary>
    static void Click(HeadlessHost host, Canvas c, float x, float y)
    {
        // The host takes screen coordinates, while tests think in canvas pixels. Converting here
        // keeps clicks right when the canvas is scaled or has bars beside it.
        var s = c.CanvasToScreen(new Vector2(x, y));
        host.PointerDown(s.X, s.Y);
        // The press gets a frame of its own before the release, so the UI can record which widget
        // was pressed and compare it at release.
        host.Step();
        host.PointerUp();
        host.Step();
    }

    /// <summary>
    /// The scale is the smaller of width/1080 and height/1920, and the space left over is split
    /// evenly. For 1280 by 720 that is min(1.185, 0.375) = 0.375; the canvas is then 405 wide,
    /// leaving (1280 - 405) / 2 = 437.5 on each side. For 720 by 1920 the canvas is 1280 high,
    /// leaving 320 above and below.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 720, 0.375f, 437.5f, 0f)]   // bars left and right
    [InlineData(720, 1920, 0.6666667f, 0f, 320f)]  // bars top and bottom
    public void Canvas_is_letterboxed_into_the_screen(int w, int h, float scale, float ox, float oy)
    {
        var (host, c) = Scene(w, h);
        using var lease = host;
        Assert.Equal(scale, c.scaleFactor, 4);
        Assert.Equal(new Vector2(ox, oy), c.screenOffset);
        // A round trip must return the same point, which holds only if both directions apply the
        // same scale and offset.
        var back = c.ScreenToCanvas(c.CanvasToScreen(new Vector2(100, 200)));
        Assert.Equal(100, back.X, 3);
        Assert.Equal(200, back.Y, 3);
        // The top left corner is y = 1920 in canvas coordinates but y = 0 when measured from the
        // top, so both calls must name one screen point.
        Assert.Equal(c.CanvasToScreen(new Vector2(0, 1920)), c.TopLeftToScreen(Vector2.Zero));
    }

    [Fact]
    public void Layout_follows_anchors_pivot_and_size_and_puts_the_pivot_in_the_transform()
    {
        var (host, c) = Scene();
        using var lease = host;
        // The offset is measured from the anchor: (1080, 1920) less 10 each way puts the pivot at
        // (1070, 1910). The expected rectangle ends at that point, so the pivot here is the
        // widget's own top right corner.
        var corner = Ui.Rect(c.transform, "corner", Ui.TopRight, new Vector2(-10, -10), new Vector2(100, 50));
        // Margins are taken off the parent: the width is 1080 - 40 - 60 = 980 and the height 1920
        // - 100 - 20 = 1800. The pivot lies in the middle, at (40 + 490, 100 + 900) = (530, 1000).
        var panel = Ui.Fill(c.transform, "panel", left: 40, bottom: 100, right: 60, top: 20);
        var inner = Ui.Rect(panel.transform, "inner", Ui.BottomLeft, new Vector2(5, 5), new Vector2(10, 10));
        host.Step();

        Assert.Equal(new Rect(970, 1860, 100, 50), corner.worldRect);
        Assert.Equal(new Vector3(1070, 1910, 0), corner.transform.position);
        Assert.Equal(new Rect(40, 100, 980, 1800), panel.worldRect);
        Assert.Equal(new Vector3(530, 1000, 0), panel.transform.position);
        // The inner widget is placed from its parent's corner, not the canvas's: 40 + 5 and 100 +
        // 5.
        Assert.Equal(new Rect(45, 105, 10, 10), inner.worldRect);
        Assert.Equal(new Vector3(45, 105, 0), inner.transform.position);

        // a turned widget keeps its rectangle (drawn turned about the pivot) and reports the angle
        corner.transform.localRotation = MathX.Euler(0, 0, 30);
        host.Step();
        Assert.Equal(30, corner.worldAngle, 3);
        Assert.Equal(new Rect(970, 1860, 100, 50), corner.worldRect);
    }

    [Fact]
    public void Canvas_below_a_moved_object_still_lays_out_in_canvas_pixels()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject(host.World, "ui_root");
        // The holder's offset and scale are odd on purpose: if either leaked into the layout, the
        // widget would no longer be at (10, 20) with size 30 by 40.
        holder.transform.position = new Vector3(5, 6, 7);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var c = Ui.Canvas(host.World);
        // Passing false keeps the canvas's local values, so it really comes under the holder's
        // transform instead of being compensated for it.
        c.transform.SetParent(holder.transform, false);
        var b = Ui.Rect(c.transform, "b", Ui.BottomLeft, new Vector2(10, 20), new Vector2(30, 40));
        host.Step();
        Assert.True(c.isRootCanvas);
        Assert.Equal(new Rect(10, 20, 30, 40), b.worldRect);
        // The transform must agree with the rectangle too, because game code reads positions from
        // it. The tolerance allows for rounding through the scaled parent.
        var p = b.transform.position;
        Assert.Equal(10, p.X, 3);
        Assert.Equal(20, p.Y, 3);
    }

    [Fact]
    public void Fill_bar_shows_its_fraction_from_the_left_edge()
    {
        var (host, c) = Scene();
        using var lease = host;
        var fill = Ui.FillBar(c.transform, "bar", Color.gray, Color.green, Ui.BottomLeft, new Vector2(100, 100), new Vector2(400, 40), 0.25f);
        host.Step();
        // The fraction is held in the x scale, and the rectangle's width includes it: 400 * 0.25 =
        // 100. The left edge must stay at 100 while the width changes.
        var r = fill.GetComponent<UiRect>()!.worldRect;
        Assert.Equal(100, r.x, 3);
        Assert.Equal(100, r.width, 3);
        Assert.Equal(40, r.height, 3);
        fill.transform.localScale = new Vector3(1, 1, 1); // the game writes the scale directly
        host.Step();
        Assert.Equal(400, fill.GetComponent<UiRect>()!.worldRect.width, 3);
        // A fraction that is not a number, such as 0 divided by 0, must give an empty bar and not
        // put NaN into the transform.
        Ui.SetFill(fill, float.NaN);
        Assert.Equal(0, fill.transform.localScale.X);
    }

    [Fact]
    public void Object_instantiated_at_a_label_and_parented_keeping_world_position_stays_there()
    {
        var (host, c) = Scene();
        using var lease = host;
        var label = Ui.Text(c.transform, "UI_coin", "10", 48, Color.white, Ui.TopLeft, new Vector2(200, -100), new Vector2(300, 80));
        // With the pivot at its top left, the label's position is (200, 1820), while its centre is
        // (350, 1780). A child placed by the label's centre by mistake would therefore be caught.
        label.GetComponent<UiRect>()!.pivot = new Vector2(0, 1); // pivot not at the centre
        host.Step();
        var at = label.transform.position;
        var gain = new Template("gain", root => root.Attach(new UiText { text = "+5" }).gameObject.AddComponent<UiRect>());
        var obj = host.World.Instantiate(gain, at, Quaternion.Identity, null);
        // Passing true keeps the world position, so layout has to take the child's offset from
        // where it already stands and not move it to an anchor.
        obj.transform.SetParent(label.transform, true);
        // Steps more than once so that a position which drifts with each layout pass would show.
        host.Step(2);
        Assert.Equal(at, obj.transform.position);
        Assert.Equal(new Vector2(at.X, at.Y), obj.GetComponent<UiRect>()!.worldRect.center);

        // moving a widget from code is kept as well
        obj.transform.position = at + new Vector3(0, 50, 0);
        host.Step();
        Assert.Equal(at + new Vector3(0, 50, 0), obj.transform.position);
    }

    [Fact]
    public void Pointer_goes_to_the_topmost_widget_in_drawing_order()
    {
        // Button a spans x 340 to 740 and b spans 440 to 840, so x = 390 touches only a, while x =
        // 590 lies in both.
        var (host, c) = Scene();
        using var lease = host;
        var clicks = new List<string>();
        var over = Ui.Canvas(host.World, "Overlay", sortOrder: 5);
        var a = Ui.Button(c.transform, "a", "A", Color.red, Ui.Center, Vector2.Zero, new Vector2(400, 200), () => clicks.Add("a"));
        var b = Ui.Button(c.transform, "b", "B", Color.blue, Ui.Center, new Vector2(100, 0), new Vector2(400, 200), () => clicks.Add("b"));
        var passThrough = Ui.Image(c.transform, "glass", Color.clear, Ui.Center, Vector2.Zero, new Vector2(1000, 1000));
        // The glass is the last sibling and lies over both buttons. It would take their clicks if
        // it were still a raycast target.
        passThrough.raycastTarget = false;
        host.Step();

        Click(host, c, 540 - 150, 960); // only a is there
        Click(host, c, 540 + 50, 960);  // both: b is the later sibling
        Assert.Equal(["a", "b"], clicks);

        var cover = Ui.Image(over.transform, "cover", Color.black.WithAlpha(0.5f), Ui.Center, Vector2.Zero, new Vector2(1080, 1920));
        var ui0 = UiSystem.Ensure(host.World);
        Assert.Null(ui0.CoveringWidget(b)); // b is on top until the cover is laid out
        host.Step();
        Assert.Same(cover, ui0.CoveringWidget(b));
        // The cover has no handler, yet it must swallow the press: the count stays at 2 although b
        // lies under the same point.
        Click(host, c, 540 + 50, 960);
        Assert.Equal(2, clicks.Count);
        Assert.True(host.World.GetSystem<UiSystem>()!.IsPointerOverUi);

        // The sort order of the canvas decides before sibling order does, so lowering it puts the
        // cover below b without touching the hierarchy.
        over.sortOrder = -1; // now below the base canvas
        host.Step();
        Click(host, c, 540 + 50, 960);
        Assert.Equal(3, clicks.Count);
        var ui = host.World.GetSystem<UiSystem>()!;
        // No button reaches this corner, so the pointer falls through to the cover even though its
        // canvas now sorts lowest.
        host.PointerMove(10, 10);
        host.Step();
        Assert.Same(cover, ui.HitWidget);
        cover.gameObject.SetActive(false);
        host.Step();
        Assert.False(ui.IsPointerOverUi);
        // drawing order is the hit order reversed: a before b, the overlay canvas first while it sorts lower
        var drawn = ui.DrawList.Select(i => i.widget.gameObject.name).ToList();
        Assert.True(drawn.IndexOf("a") < drawn.IndexOf("b"));
        Assert.Same(a, ui.FindButton("Canvas/a"));
        Assert.Same(b, ui.FindButton("Canvas/b"));
    }

    [Fact]
    public void Release_elsewhere_is_no_click_and_hover_and_press_change_the_tint()
    {
        var (host, c) = Scene();
        using var lease = host;
        int n = 0;
        var b = Ui.Button(c.transform, "b", "B", Color.white, Ui.Center, Vector2.Zero, new Vector2(200, 200), () => n++);
        var img = b.GetComponent<UiImage>()!;
        host.Step();
        Assert.Equal(b.normalColor, img.drawColor);
        var s = c.CanvasToScreen(new Vector2(540, 960));
        host.PointerMove(s.X, s.Y);
        host.Step();
        Assert.True(b.isHovered);
        Assert.Equal(b.highlightedColor, img.drawColor);
        host.PointerDown(s.X, s.Y);
        host.Step();
        Assert.Equal(b.pressedColor, img.drawColor);
        // The pointer leaves the button while still held down. A click needs the release on the
        // pressed widget, so n must stay 0.
        host.PointerMove(5, 5);
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(0, n);
        b.interactable = false;
        // Read without a step in between: the disabled tint has to apply as soon as interactable
        // changes.
        Assert.Equal(b.disabledColor, img.drawColor);
    }

    [Fact]
    public void Press_by_path_runs_handlers_only_when_active_and_interactable()
    {
        var (host, c) = Scene();
        using var lease = host;
        var panel = Ui.Panel(c.transform, "home_panel", Color.gray);
        int n = 0;
        var b = Ui.Button(panel.transform, "play_button", "Play", Color.green, Ui.Center, Vector2.Zero, new Vector2(300, 120), () => n++);
        var ui = UiSystem.Ensure(host.World);
        // The path starts at the canvas's own name and joins object names with slashes, so
        // renaming an object on the way breaks callers that press by path.
        Assert.Same(b, ui.FindButton("Canvas/home_panel/play_button"));
        Assert.Equal("Text", b.transform.GetChild(0).gameObject.name);

        Assert.True(ui.Press("Canvas/home_panel/play_button"));
        // The handler has already run when Press returns; no frame is needed.
        Assert.Equal(1, n);
        b.interactable = false;
        Assert.False(ui.Press("Canvas/home_panel/play_button"));
        // A real pointer click must respect interactable just as a press by path does; the final
        // count of 1 covers both.
        Click(host, c, 540, 960);
        b.interactable = true;
        panel.gameObject.SetActive(false);
        Assert.False(ui.Press("Canvas/home_panel/play_button"));
        Assert.False(ui.Press("Canvas/nothing"));
        Assert.False(ui.Press("Canvas/home_panel")); // not a button
        Assert.Equal(1, n);
        // Refused presses must not be counted either, so clickCount matches the number of times
        // the handler ran.
        Assert.Equal(1, b.clickCount);
    }

    [Fact]
    public void Failing_click_handler_is_logged_and_the_others_still_run()
    {
        var (host, c) = Scene();
        using var lease = host;
        // The first handler throws on purpose, and with rethrowing on, the exception would end the
        // test before the second handler could be checked.
        host.World.RethrowExceptions = false;
        var b = Ui.Button(c.transform, "b", "B", Color.white, Ui.Center, Vector2.Zero, new Vector2(200, 200));
        int n = 0;
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => n++);
        // Press still reports true: the button accepted the press, whatever its handlers did.
        Assert.True(b.Press());
        Assert.Equal(1, n);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_except_without_notify()
    {
        var (host, c) = Scene();
        using var lease = host;
        var seen = new List<bool>();
        var t = Ui.Toggle(c.transform, "sound", "Sound", false, Ui.Center, Vector2.Zero, new Vector2(400, 100), seen.Add);
        host.Step();
        Assert.False(t.checkmark!.activeSelf);
        Click(host, c, 540, 960);
        Assert.True(t.isOn);
        Assert.True(t.checkmark.activeSelf);
        // This second flip turns the toggle off and is the false in the list. The silent set then
        // turns it on again unreported, which makes the assignment after it a change to the same
        // value.
        Assert.True(t.Press());
        t.SetIsOnWithoutNotify(true);
        t.isOn = true; // no change, no call
        Assert.Equal([true, false], seen);
        Assert.True(t.checkmark.activeSelf);
    }

    [Fact]
    public void Input_field_types_deletes_pastes_and_ends_edit()
    {
        var (host, c) = Scene();
        using var lease = host;
        var f = Ui.InputField(c.transform, "name", "Your name", Ui.Center, Vector2.Zero, new Vector2(600, 100), characterLimit: 8);
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        host.Step();
        Assert.True(f.placeholder!.activeSelf);
        Click(host, c, 540, 960);
        Assert.True(f.isFocused);
        Assert.False(f.placeholder.activeSelf);

        host.Input.TypeText("abc");
        host.Step();
        host.PressKey(Key.Backspace);
        Assert.Equal("ab", f.text);
        // Moves the caret to the start so that the paste has to insert before "ab" and not append.
        // The three characters kept leave the caret at 3.
        host.PressKey(Key.Home);
        host.Input.Paste("X\nY\tZ");  // line breaks and tabs are dropped
        host.Step();
        Assert.Equal("XYZab", f.text);
        Assert.Equal(3, f.caretPosition);
        // With 5 characters present and a limit of 8, only "123" fits. It goes in at the caret,
        // and the text after the caret is kept, not pushed out.
        host.Input.TypeText("1234567");
        host.Step();
        Assert.Equal("XYZ12345ab".Length - 2, f.text.Length); // limit 8
        Assert.Equal("XYZ123ab", f.text);
        Assert.Equal("XYZ123ab", f.textComponent!.text);

        host.PressKey(Key.Enter);
        Assert.False(f.isFocused);
        Assert.Equal(["XYZ123ab"], ended);

        Click(host, c, 540, 960);
        Assert.True(f.isFocused);
        Click(host, c, 50, 50); // a press elsewhere ends the edit
        Assert.False(f.isFocused);
        // The second edit changed nothing, yet its end is reported as well: listeners hear of each
        // finished edit, not only of changed text.
        Assert.Equal(2, ended.Count);
        // Without focus, typed text must not reach the field.
        host.Input.TypeText("zz");
        host.Step();
        Assert.Equal("XYZ123ab", f.text);
    }

    [Fact]
    public void Scroll_list_stacks_children_clips_them_and_scrolls_by_wheel_and_drag()
    {
        var (host, c) = Scene();
        using var lease = host;
        var list = Ui.ScrollList(c.transform, "list", Color.gray, Ui.Center, Vector2.Zero, new Vector2(600, 500), spacing: 20);
        list.padding = new System.Numerics.Vector4(10, 10, 10, 10);
        var clicks = new List<int>();
        var rows = new List<UiButton>();
        for (int i = 0; i < 6; i++)
        {
            // A copy for each pass: the lambda captures the variable, and capturing i itself would
            // make every row report 6 after the loop.
            int k = i;
            rows.Add(Ui.Button(list.transform, $"row{i}", $"Row {i}", Color.blue, Ui.Center, Vector2.Zero, new Vector2(0, 100), () => clicks.Add(k)));
        }
        rows[1].gameObject.SetActive(false); // skipped by the layout
        host.Step();
        // the list spans y 710..1210, x 240..840
        var r0 = rows[0].GetComponent<UiRect>()!.worldRect;
        var r2 = rows[2].GetComponent<UiRect>()!.worldRect;
        // The top row starts 10 below the list's top at 1210, so it spans 1100 to 1200. A width of
        // 0 is stretched to the list less its padding, 600 - 20 = 580. Row 2 follows directly, at
        // 1100 - 20 - 100 = 980, because hidden row 1 takes neither height nor spacing.
        Assert.Equal(new Rect(250, 1100, 580, 100), r0);
        Assert.Equal(new Rect(250, 980, 580, 100), r2);
        // Five active rows, four gaps and the top and bottom padding make 600, which is 100 more
        // than the viewport's 500 and so leaves 100 to scroll.
        Assert.Equal(10 + 5 * 100 + 4 * 20 + 10, list.contentHeight);
        Assert.Equal(100, list.maxScroll);

        // row 5 sits below the viewport: clipped, so a press there hits nothing of it
        var r5 = rows[5].GetComponent<UiRect>()!.worldRect;
        Assert.True(r5.yMin < 710);
        // Row 5 spans 620 to 720, so this point is inside its rectangle but below the viewport's
        // edge at 710.
        Click(host, c, 540, 700);
        Assert.Empty(clicks);

        var s = c.CanvasToScreen(new Vector2(540, 900));
        host.PointerMove(s.X, s.Y);
        host.Input.AddScroll(-5); // wheel down: far past the end, clamped
        host.Step(2);
        Assert.Equal(100, list.scrollPosition);
        Assert.Equal(1200, rows[0].GetComponent<UiRect>()!.worldRect.yMin, 3);

        // a drag down by 60 scrolls back by 60 and clicks nothing
        host.PointerDown(s.X, s.Y);
        host.Step();
        var s2 = c.CanvasToScreen(new Vector2(540, 840));
        host.PointerMove(s2.X, s2.Y);
        host.Step();
        host.PointerUp();
        host.Step();
        // The row under the pointer moves along with the drag, so press and release land on the
        // same button, row 4. Only the recognised drag keeps that from being a click.
        Assert.Equal(40, list.scrollPosition, 3);
        Assert.Empty(clicks);

        Click(host, c, 540, 1150); // row 0 now spans 1140..1240
        Assert.Equal([0], clicks);
    }

    [Fact]
    public void A_press_that_moves_less_than_the_drag_threshold_in_a_list_still_clicks()
    {
        var (host, c) = Scene();
        using var lease = host;
        var list = Ui.ScrollList(c.transform, "list", Color.gray, Ui.Center, Vector2.Zero, new Vector2(600, 300), spacing: 0);
        int clicks = 0;
        // All rows share one counter, so the result does not depend on which of them takes the
        // click.
        for (int i = 0; i < 6; i++) Ui.Button(list.transform, $"row{i}", "", Color.blue, Ui.Center, Vector2.Zero, new Vector2(0, 100), () => clicks++);
        host.Step();
        var a = c.CanvasToScreen(new Vector2(540, 1060));
        var b = c.CanvasToScreen(new Vector2(540, 1068)); // 8 pixels: less than the threshold
        host.PointerDown(a.X, a.Y);
        host.Step();
        host.PointerMove(b.X, b.Y);
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);
        // The small movement must not scroll either: a gesture is a click or a drag, not a bit of
        // both.
        Assert.Equal(0, list.scrollPosition);
    }

    [Fact]
    public void Scroll_position_set_before_the_first_layout_is_kept_within_range()
    {
        var (host, c) = Scene();
        using var lease = host;
        var list = Ui.ScrollList(c.transform, "list", Color.gray, Ui.Center, Vector2.Zero, new Vector2(600, 500), spacing: 0);
        for (int i = 0; i < 8; i++) Ui.Rect(list.transform, $"row{i}", Ui.Center, Vector2.Zero, new Vector2(0, 100));
        // No content height has been laid out yet, so the value must be kept and limited only once
        // the range is known. Limiting it at once against an empty list would give 0.
        list.scrollPosition = 60;
        host.Step();
        Assert.Equal(60, list.scrollPosition);
        Assert.Equal(1210 + 60, list.transform.GetChild(0).gameObject.GetComponent<UiRect>()!.worldRect.yMax, 3);
        list.ScrollToBottom();
        host.Step();
        // Eight rows of 100 in a viewport of 500 leave 300 to scroll.
        Assert.Equal(300, list.scrollPosition);
    }

    [Fact]
    public void Mask_clips_what_is_below_it_and_an_inverted_image_leaves_a_hole()
    {
        var (host, c) = Scene();
        using var lease = host;
        var clicks = new List<string>();
        Ui.Button(c.transform, "under", "U", Color.blue, Ui.BottomLeft, new Vector2(100, 100), new Vector2(200, 100), () => clicks.Add("under"));
        // a mask over the button with a full-screen cover below it, inverted: the cover has a hole where the mask is
        var mask = Ui.Rect(c.transform, "mask", Ui.BottomLeft, new Vector2(100, 100), new Vector2(200, 100));
        mask.gameObject.AddComponent<UiMask>();
        var cover = Ui.Panel(mask.transform, "cover", Color.black.WithAlpha(0.6f));
        // The offset is relative to the mask at (100, 100), so -100 each way brings the cover back
        // to the canvas origin and it fills the screen.
        cover.GetComponent<UiRect>()!.Place(Ui.BottomLeft, new Vector2(-100, -100), new Vector2(1080, 1920), Ui.BottomLeft);
        cover.invertMask = true;
        // and a plain child of the mask that reaches out of it: clipped to the mask
        Ui.Button(mask.transform, "wide", "W", Color.red, Ui.BottomLeft, new Vector2(150, 0), new Vector2(300, 100), () => clicks.Add("wide"));
        // The button "wide" spans x 250 to 550 but is cut off at the mask's right edge, 300. It is
        // a later sibling than the cover, so it wins where it is visible, from 250 to 300.
        host.Step();
        var ui = host.World.GetSystem<UiSystem>()!;
        var item = ui.DrawList.Single(i => i.widget == cover);
        Assert.Equal(mask.worldRect, item.hole);

        Click(host, c, 150, 150);   // in the hole: the button below
        Click(host, c, 280, 150);   // in the hole, on the part of "wide" inside the mask
        Click(host, c, 400, 150);   // outside the mask: "wide" is clipped there, the cover takes it
        Click(host, c, 600, 1000);  // the cover
        Assert.Equal(["under", "wide"], clicks);
        Assert.Same(cover, ui.HitTest(c.CanvasToScreen(new Vector2(400, 150))));
    }

    [Theory]
    [InlineData("replay level", TextCase.Upper, "REPLAY LEVEL")]
    [InlineData("name cannot be blank", TextCase.Sentence, "Name cannot be blank")]
    [InlineData("3 to 20 characters", TextCase.Sentence, "3 to 20 characters")] // no letter first: nothing to raise
    [InlineData("\"quiet\" is taken", TextCase.Sentence, "\"Quiet\" is taken")]  // the first letter, past the marks
    [InlineData("Reward ready!", TextCase.Sentence, "Reward ready!")]
    [InlineData("next reward in 3h", TextCase.AsWritten, "next reward in 3h")]
    public void A_text_s_case_style_changes_what_is_drawn_and_leaves_the_text_its_words(string text, TextCase style, string drawn)
    {
        var (host, c) = Scene();
        using var lease = host;
        var t = Ui.Text(c.transform, "t", text, 40, Color.white, Ui.Center, Vector2.Zero, new Vector2(900, 60));
        t.textCase = style;
        host.Step();
        // The style applies to the drawn lines only; the stored text stays as given, so code that
        // reads or compares it is not affected by the style.
        Assert.Equal([drawn], t.GetLines());
        Assert.Equal(text, t.text);
        // a new text is cased as it comes
        t.text = "ok " + text;
        Assert.Equal([UiText.Cased("ok " + text, style)], t.GetLines());
    }

    [Fact]
    public void Best_fit_text_shrinks_until_it_fits_and_no_further()
    {
        var (host, c) = Scene();
        using var lease = host;
        var t = Ui.Text(c.transform, "t", "A rather long label", 80, Color.white, Ui.Center, Vector2.Zero, new Vector2(400, 60));
        t.bestFit = true;
        host.Step();
        var (lines, size) = t.GetLayout();
        Assert.Single(lines);
        Assert.True(size < 60 && size >= t.minFontSize, $"size {size}");
        // Half a pixel of slack allows for rounding in the size search.
        Assert.True(TextMetrics.Measure.Width(lines[0], size, false) <= 400.5f);
        t.text = "Short";
        // The text is now short enough for the width, so the box height of 60 sets the size, not
        // the requested 80. A new text is measured on the next read, without a frame.
        Assert.Equal(60, t.GetLayout().size, 0.5); // the height still limits it
        t.GetComponent<UiRect>()!.sizeDelta = new Vector2(400, 200);
        // Unlike a new text, a new box size needs a frame, because the fit uses the rectangle that
        // layout produces.
        host.Step();
        Assert.Equal(80, t.GetLayout().size);
        t.text = new string('x', 500); // cannot fit: stops at the minimum
        Assert.Equal(t.minFontSize, t.GetLayout().size);
    }

    [Fact]
    public void Text_breaks_at_newlines_and_wraps_at_the_width()
    {
        // Without a width, only the newlines break the text.
        Assert.Equal(["a", "bb"], TextMetrics.Lines("a\nbb", 10, false, null));
        // estimate: 5.5 px a character at size 10; 30 px hold five characters
        Assert.Equal(["one", "two", "three"], TextMetrics.Lines("one two three", 10, false, 30));
        // A single word wider than the line is cut where it stops fitting: five characters take
        // 27.5 pixels, and a sixth would make 33.
        Assert.Equal(["abcde", "fgh"], TextMetrics.Lines("abcdefgh", 10, false, 30));
        // Empty text still gives one empty line, so callers can rely on having a first line.
        Assert.Equal([""], TextMetrics.Lines("", 10, false, 30));
    }

    [Fact]
    public void State_dump_lists_active_panels_tags_and_component_fields()
    {
        var (host, c) = Scene();
        using var lease = host;
        Ui.Panel(c.transform, "home_panel", Color.gray);
        var store = Ui.Panel(c.transform, "store", Color.gray);
        store.gameObject.SetActive(false);
        var group = Ui.Fill(c.transform, "group");
        // The prompt sits one level deeper than the canvas's own children and carries a UiPanel,
        // and the dump must list it by its full path. The inactive store must be missing.
        var prompt = Ui.Panel(group.transform, "prompt", Color.gray);
        prompt.gameObject.AddComponent<UiPanel>();
        var block = new SceneObject(host.World, "block") { tag = "Target" };
        block.AddComponent<DumpProbe>();
        host.Step();
        using var doc = JsonDocument.Parse(StateDump.ToJson(host.World));
        var root = doc.RootElement;
        Assert.Equal(["Canvas/home_panel", "Canvas/group", "Canvas/group/prompt"], root.GetProperty("panels").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(1, root.GetProperty("tags").GetProperty("Target").GetInt32());
        Assert.Equal(7, root.GetProperty("probe").GetInt32());
        // The host was stepped once, so the frame count is 1; another step before the dump would
        // change it.
        Assert.Equal(1, root.GetProperty("frame").GetInt32());
    }
}
