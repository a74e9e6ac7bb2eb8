namespace Korvanta.Tests;

/// <summary>Texts of a card grown in a landscape window, measured in the window's own screenshot.</summary>
public class LandscapeTextTests
{
    /// <summary>
    /// The welcome card of a first run in a 1280x720 window: the canvas is drawn at 0.375 there, the card grows into the
    /// room beside it, and its message grows with it. The message's lines (white on the card, between the gold title and
    /// the green button) follow each other at 1.15 times their size: lines of 14-pixel capitals (a size of 19 pixels) are
    /// 22 pixels apart or more, from the top of one line's ink to the next (at the canvas's own scale they are 18).
    /// </summary>
    [WindowFact]
    public void In_a_1280x720_window_the_welcome_message_is_drawn_with_its_card_grown()
    {
        var dir = ProgramRun.TempDir();
        var shot = Path.Combine(dir, "welcome.png");
        var r = ProgramRun.Run(["--windowed", "1280x720", "--offline", "--data-dir", Path.Combine(dir, "data"), "--frames", "90", "--screenshot", shot],
            underXvfb: WindowFactAttribute.UseXvfb, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // the middle of the window, where the card stands
        const int left = 300, right = 980;
        int Count(int y, Func<(byte R, byte G, byte B, byte A), bool> what)
        {
            int n = 0;
            for (int x = left; x < right; x++) if (what(png[x, y])) n++;
            return n;
        }
        static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 160 && p.B < 130;
        static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R < 90 && p.B > 70 && p.B < 140;
        static bool Light((byte R, byte G, byte B, byte A) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 190;
        int titleEnd = -1, button = -1;
        for (int y = 0; y < png.Height; y++)
        {
            if (button < 0 && Count(y, Gold) > 20) titleEnd = y;
            if (titleEnd > 0 && y > titleEnd && Count(y, Green) > 200) { button = y; break; }
        }
        Assert.True(titleEnd > 0 && button > titleEnd, $"title ends at {titleEnd}, button at {button}");

        // the tops of the lines: inked rows after a gap of more than two clear rows (a descender's last antialiased rows
        // leave a short gap of their own)
        var tops = new List<int>();
        int clear = int.MaxValue;
        for (int y = titleEnd + 1; y < button; y++)
        {
            if (Count(y, Light) < 3) { clear++; continue; }
            if (clear > 2) tops.Add(y);
            clear = 0;
        }
        Assert.True(tops.Count >= 2, $"the message's lines begin at {string.Join(", ", tops)}");
        for (int i = 1; i < tops.Count; i++)
            Assert.True(tops[i] - tops[i - 1] >= 22, $"the message's lines begin at {string.Join(", ", tops)}: {tops[i] - tops[i - 1]} px apart");
    }
}
