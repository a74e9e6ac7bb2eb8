namespace Korvanta.Tests;

public class ScreenshotTests
{
    [WindowFact]
    public void Test_scene_screenshot_shows_sky_ground_panel_blocks_and_the_right_side_on_the_right()
    {
        var dir = ProgramRun.TempDir();
        // The test does not create "shots", so the program has to make the folder itself.
        var shot = Path.Combine(dir, "shots", "scene.png");
        var r = ProgramRun.Run(["--scene", "test", "--windowed", "720x1280", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: WindowFactAttribute.UseXvfb);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("frame time over", r.Stdout);

        var png = Png.Read(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));

        // not blank: many different colours
        var seen = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 16)
            for (int x = 0; x < png.Width; x += 16)
            {
                // Keeps the top four bits of each channel, so slight shading differences do not
                // count as new colours: (30, 40, 90) becomes 0x125. A step of 16 gives 45 x 80 =
                // 3600 samples.
                var p = png[x, y];
                seen.Add(p.R >> 4 << 8 | p.G >> 4 << 4 | p.B >> 4);
            }
        Assert.True(seen.Count > 20, $"only {seen.Count} colours");

        // the panel is drawn flat in its own colour (30, 40, 90)
        var panel = png[67, 330];
        Assert.True(Near(panel, 30, 40, 90, 3), $"panel {panel}");
        // sky beside the ground, the camera's background (150, 200, 240)
        Assert.True(Near(png[20, 600], 150, 200, 240, 3), $"sky {png[20, 600]}");
        // lit ground: green above all
        var ground = png[360, 1200];
        Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 40, $"ground {ground}");
        // the nearest block: red above all
        var block = png[180, 610];
        Assert.True(block.R > block.G + 60 && block.R > block.B + 60, $"block {block}");
        // the orange marker stands at +x: on the right; the blue one at -x: on the left
        var right = png[680, 740];
        Assert.True(right.R > 150 && right.G > 50 && right.B < 60, $"right marker {right}");
        var left = png[45, 770];
        Assert.True(left.B > left.R + 80 && left.B > left.G + 60, $"left marker {left}");
    }

    /// <summary>A scene's last frame of a measured run at 720x1280 with one environment variable set.</summary>
    static Png LastFrame(string dir, string scene, int frames, string variable, string value)
    {
        var shot = Path.Combine(dir, value + ".png");
        var r = ProgramRun.Run(["--scene", scene, "--windowed", "720x1280", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data-dir", Path.Combine(dir, value)],
            underXvfb: WindowFactAttribute.UseXvfb, env: new Dictionary<string, string?> { [variable] = value });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return Png.Read(shot);
    }

    /// <summary>Pixels whose colours differ by more than a rounding.</summary>
    static int Differing(Png one, Png other)
    {
        int differ = 0;
        for (int y = 0; y < one.Height; y++)
            for (int x = 0; x < one.Width; x++)
            {
                var (a, b) = (one[x, y], other[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) differ++;
            }
        return differ;
    }

    [WindowFact]
    public void Spheres_ray_cast_on_camera_facing_quads_draw_the_same_pixels_as_on_their_icosahedra()
    {
        var dir = ProgramRun.TempDir();
        // after the first frames: the font atlases are still being made then, and the labels come and go with them
        var quads = LastFrame(dir, "test", 30, "KORVANTA_SPHERE_OUTLINE", "quad");
        var faces = LastFrame(dir, "test", 30, "KORVANTA_SPHERE_OUTLINE", "icosahedron");
        // the opaque sphere at the left edge of the view and the large see-through one over the field
        int differ = Differing(quads, faces);
        Assert.True(differ <= quads.Width * quads.Height / 2000, $"{differ} pixels differ");
        Assert.True(quads[45, 770].B > quads[45, 770].R + 80, $"left sphere {quads[45, 770]}");
    }

    /// <summary>
    /// The window steps the scene of a frame on its game thread while it draws the frame before; the last frame of a
    /// measured run waits for its own step. Its picture is the one the window draws stepping and drawing in turn: the
    /// frame taken from the scene (meshes, labels, the interface) is the scene of that step, whole.
    /// </summary>
    [WindowTheory]
    [InlineData("test", 30)]
    [InlineData("gallery", 12)]
    public void Stepping_beside_the_drawing_shows_the_same_last_frame_as_stepping_then_drawing(string scene, int frames)
    {
        var dir = ProgramRun.TempDir();
        var serial = LastFrame(dir, scene, frames, "KORVANTA_FRAME_LOOP", "serial");
        var overlapped = LastFrame(dir, scene, frames, "KORVANTA_FRAME_LOOP", "overlapped");
        int differ = Differing(serial, overlapped);
        Assert.True(differ <= serial.Width * serial.Height / 5000, $"{differ} pixels differ");
    }

    [WindowFact]
    public void Gallery_cover_leaves_a_hole_over_the_hinted_button()
    {
        var dir = ProgramRun.TempDir();
        var shot = Path.Combine(dir, "gallery.png");
        var r = ProgramRun.Run(["--scene", "gallery", "--windowed", "720x1280", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: WindowFactAttribute.UseXvfb);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = Png.Read(shot);
        // the OK button shows in its own green through the hole; the disabled one beside it is under the cover
        Assert.True(Near(png[60, 1040], 60, 170, 90, 4), $"hinted button {png[60, 1040]}");
        // The cover darkens what lies under it, so a low green value shows that the hole does not
        // reach this far.
        var covered = png[272, 1040];
        Assert.True(covered.G < 60, $"covered button {covered}");
    }

    [WindowFact]
    public void A_script_in_the_window_saves_its_screenshots_at_the_window_size_and_ends_with_the_script()
    {
        var dir = ProgramRun.TempDir();
        var script = Path.Combine(dir, "shots.txt");
        // The line after quit must not run, which the missing never.png proves below.
        File.WriteAllText(script, $"wait 5\nscreenshot {dir}/a.png\nwait 5\nscreenshot {dir}/b.png\nquit\nscreenshot {dir}/never.png\n");
        var r = ProgramRun.Run(["--scene", "test", "--windowed", "360x640", "--script", script, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: WindowFactAttribute.UseXvfb);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (var name in new[] { "a.png", "b.png" })
            Assert.Equal((360, 640), (Png.Read(Path.Combine(dir, name)).Width, Png.Read(Path.Combine(dir, name)).Height));
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
    }

    /// <summary>
    /// Each channel may differ by up to the tolerance on its own, and alpha is ignored.
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_exit_code_is_2()
    {
        // A null value makes ProgramRun remove the variable from the child's environment, so the
        // result is the same on a machine that has a display.
        var r = ProgramRun.Run(["--frames", "1", "--data-dir", Path.Combine(ProgramRun.TempDir(), "data")], env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }
}
