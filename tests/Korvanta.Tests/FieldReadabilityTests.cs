namespace Korvanta.Tests;

/// <summary>The numbers on the field, measured in the window's own screenshots.</summary>
public class FieldReadabilityTests
{
    const int MinDigitPixels = 16;

    /// <summary>
    /// Level 22, left alone: eight rows whose numbers run up to 114 (three digits among them) slide
    /// from where they enter, right below the band under the run header, down to the line. Taken as
    /// the first row comes into view, twice on the way and just before the line, every digit wholly
    /// in view is measured.
    /// </summary>
    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Every_number_on_the_field_is_at_least_16_pixels_tall_from_the_moment_its_row_enters(int width, int height)
    {
        var dir = ProgramRun.TempDir();
        var times = new[] { 1.5, 15, 30, 44 };
        var script = new System.Text.StringBuilder();
        double at = 0;
        for (int i = 0; i < times.Length; i++)
        {
            script.Append($"wait-seconds {times[i] - at:0.###}\nscreenshot {dir}/shot{i}.png\n");
            at = times[i];
        }
        script.Append("quit\n");
        File.WriteAllText(Path.Combine(dir, "field.txt"), script.ToString());
        var r = ProgramRun.Run(["--windowed", $"{width}x{height}", "--offline", "--level", "22", "--data-dir", Path.Combine(dir, "data"),
            "--script", Path.Combine(dir, "field.txt")], underXvfb: WindowFactAttribute.UseXvfb, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        for (int i = 0; i < times.Length; i++)
        {
            var png = Png.Read(Path.Combine(dir, $"shot{i}.png"));
            Assert.Equal((width, height), (png.Width, png.Height));
            var field = FieldDigits.Area(png);
            var digits = FieldDigits.Find(png, field);
            // a row holds nine numbers: at least one row's worth is in view in every picture
            Assert.True(digits.Count >= 9, $"{width}x{height} at {times[i]} s: only {digits.Count} digits found in {field}");
            var small = digits.Where(d => d.Height < MinDigitPixels).ToList();
            Assert.True(small.Count == 0, $"{width}x{height} at {times[i]} s: digits under {MinDigitPixels} px: "
                + string.Join(", ", small.Select(d => $"{d.Height} px at ({d.X}, {d.Y})")));
            if (i == 0)
            {
                // the level is seen from its first moments: its first row right below the band
                int entry = field.Top + (field.Bottom - field.Top) / 8;
                Assert.Contains(digits, d => d.Y < entry);
            }
        }
    }
}

/// <summary>Finds the dark digits of block numbers in a screenshot of a run.</summary>
static class FieldDigits
{
    /// <summary>The part of a picture where blocks travel: the portrait game area, from the run band's lower edge to the red game-over line.</summary>
    public readonly record struct Field(int Left, int Right, int Top, int Bottom);

    /// <summary>A digit (or digits run together): its bounding box.</summary>
    public readonly record struct Digit(int X, int Y, int Width, int Height);

    public static Field Area(Png png)
    {
        // the game area keeps the 1080x1920 canvas's shape, centred in the window
        int areaWidth = Math.Min(png.Width, (int)MathF.Round(png.Height * 1080f / 1920f));
        int areaHeight = Math.Min(png.Height, (int)MathF.Round(png.Width * 1920f / 1080f));
        int left = (png.Width - areaWidth) / 2, top = (png.Height - areaHeight) / 2;
        // the band under the run header is 296 canvas pixels tall
        int fieldTop = top + (int)MathF.Ceiling(areaHeight * 296f / 1920f) + 1;
        int line = -1;
        for (int y = top + areaHeight / 2; y < top + areaHeight && line < 0; y++)
        {
            int red = 0;
            for (int x = left; x < left + areaWidth; x++)
            {
                var p = png[x, y];
                if (p.R > 170 && p.G < 100 && p.B < 100) red++;
            }
            if (red > areaWidth / 2) line = y;
        }
        Assert.True(line > 0, "the game-over line is not in the picture");
        return new Field(left, left + areaWidth, fieldTop, line);
    }

    static bool Dark((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 60;

    static bool Coloured((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60;

    /// <summary>
    /// The dark shapes wholly inside the field that stand on a block's colour (most of a ring round
    /// them is strongly coloured; the floor, the band and the turrets are grey or dark): the glyphs
    /// of the block numbers. A shape cut by the field's top edge is a row still entering.
    /// </summary>
    public static List<Digit> Find(Png png, Field f)
    {
        int w = f.Right - f.Left, h = f.Bottom - f.Top;
        var seen = new bool[w * h];
        var found = new List<Digit>();
        var stack = new Stack<(int, int)>();
        for (int y0 = 0; y0 < h; y0++)
            for (int x0 = 0; x0 < w; x0++)
            {
                if (seen[y0 * w + x0] || !Dark(png[f.Left + x0, f.Top + y0])) continue;
                int minX = x0, maxX = x0, minY = y0, maxY = y0, pixels = 0;
                seen[y0 * w + x0] = true;
                stack.Push((x0, y0));
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    pixels++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[ny * w + nx]) continue;
                            if (!Dark(png[f.Left + nx, f.Top + ny])) continue;
                            seen[ny * w + nx] = true;
                            stack.Push((nx, ny));
                        }
                }
                // a row still entering (cut by the band) or reaching the line; a speck of a few pixels is an edge, not a glyph
                if (minY == 0 || maxY == h - 1 || pixels < 8) continue;
                if (!OnColour(png, f.Left + minX, f.Top + minY, f.Left + maxX, f.Top + maxY)) continue;
                found.Add(new Digit(f.Left + minX, f.Top + minY, maxX - minX + 1, maxY - minY + 1));
            }
        return found;
    }

    static bool OnColour(Png png, int x0, int y0, int x1, int y1)
    {
        int ring = 0, coloured = 0;
        void Count(int x, int y)
        {
            if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) return;
            ring++;
            if (Coloured(png[x, y])) coloured++;
        }
        for (int x = x0 - 2; x <= x1 + 2; x++) { Count(x, y0 - 2); Count(x, y1 + 2); }
        for (int y = y0 - 1; y <= y1 + 1; y++) { Count(x0 - 2, y); Count(x1 + 2, y); }
        return ring > 0 && coloured * 2 >= ring;
    }
}
