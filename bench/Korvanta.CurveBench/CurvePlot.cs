/*
 * Renders per-level results into one fixed-size image and returns it as PNG bytes. Both charts
 * share one horizontal mapping from row index to column centre, so a level sits at the same x in
 * each, while each has its own clamped vertical scale. Within a chart the backgrounds go down
 * first, then the grid, then the data, because later drawing covers earlier. The endless results
 * only supply a line of text.
 */
using System.Globalization;

namespace Korvanta.CurveBench;

/// <summary>
/// The curve as a picture: above, the closest approach of a block to the line per level (typical
/// loadout and starting turrets; a cross marks a lost level); below, each level's length with its
/// mop-up, against the goal band. Boss levels and levels with obstacles are shaded.
/// </summary>
internal static class CurvePlot
{
    const uint Background = 0x161B24, Grid = 0x2A3242, Axis = 0x8A94A8, TextColor = 0xE6EAF2, Dim = 0x9AA3B5;
    const uint Typical = 0x5CC8FF, Start = 0xF2C14E, LostColor = 0xFF5A4F, BossBand = 0x3A2A44, PropBand = 0x2A3A30;
    const uint LengthBar = 0x4F6A8F, MopUpBar = 0xFF9F4A, GoalBand = 0x24384A;
    const int W = 1400, H = 940, Left = 90, Right = 40;

    public static byte[] Draw(IReadOnlyList<CurveRow> rows, LevelResult endless, LevelResult endlessStart)
    {
        var c = new Canvas(W, H, Background);
        int n = rows.Count;
        // Centre of column i: with 10 rows each column is 1270 / 10 = 127 pixels wide, so row 0
        // lies at 90 + 63.5 = 153.5.
        float X(int i) => Left + (i + 0.5f) * (W - Left - Right) / n;
        float colW = (W - Left - Right) / (float)n;

        c.Text(Left, 16, "DIFFICULTY CURVE - CLOSEST APPROACH OF A BLOCK TO THE LINE (LOWER IS TIGHTER)", TextColor, 2);

        // ---- top: closest approach ----
        int top = 80, bottom = 500;
        const float maxClosest = 45f;
        // Pixel y grows downwards, so distance 0 maps to the bottom edge: 9 units give 500 - 0.2 *
        // 420 = 416. Values outside 0 to 45 are pinned to an edge.
        float Y(float d) => bottom - Math.Clamp(d, 0, maxClosest) / maxClosest * (bottom - top);
        Bands(c, rows, X, colW, top, bottom);
        // The grid's limit repeats maxClosest; change both together, or the labels stop matching
        // the plotted range.
        for (int d = 0; d <= 45; d += 5)
        {
            c.Line(Left, Y(d), W - Right, Y(d), Grid);
            var label = d.ToString(CultureInfo.InvariantCulture);
            c.Text(Left - 12 - Canvas.TextWidth(label), (int)Y(d) - 7, label, Dim);
        }
        c.Line(Left, bottom, W - Right, bottom, LostColor, 2);
        c.Text(Left + 6, bottom - 22, "THE LINE", LostColor);
        // The typical curve is drawn second, so it stays visible where the two coincide.
        Series(c, rows, X, Y, r => r.Start, Start);
        Series(c, rows, X, Y, r => r.Typical, Typical);
        c.Text(20, top - 30, "DISTANCE FROM THE LINE (WORLD UNITS, A LEVEL ENTERS AT 43)", Dim, 2);

        // ---- bottom: length and mop-up ----
        int top2 = 590, bottom2 = 830;
        const float maxSeconds = 140f;
        float Y2(float s) => bottom2 - Math.Clamp(s, 0, maxSeconds) / maxSeconds * (bottom2 - top2);
        // The larger value has the smaller y, so the band starts at 120 s (y 624) and reaches 137
        // pixels down to 40 s.
        c.Fill(Left, (int)Y2(120), W - Left - Right, (int)(Y2(40) - Y2(120)), GoalBand);
        for (int s = 0; s <= 140; s += 20)
        {
            c.Line(Left, Y2(s), W - Right, Y2(s), Grid);
            var label = s.ToString(CultureInfo.InvariantCulture);
            c.Text(Left - 12 - Canvas.TextWidth(label), (int)Y2(s) - 7, label, Dim);
        }
        c.Line(Left, Y2(15), W - Right, Y2(15), MopUpBar, 1, dash: 6);
        for (int i = 0; i < n; i++)
        {
            var t = rows[i].Typical;
            // The bar takes 64% of the column, starting 32% left of its centre, which leaves a gap
            // between neighbours.
            int x0 = (int)(X(i) - colW * 0.32f), bw = (int)(colW * 0.64f);
            c.Fill(x0, (int)Y2(t.Seconds), bw, (int)(bottom2 - Y2(t.Seconds)), t.Won ? LengthBar : LostColor);
            // Half as wide and drawn from the same baseline, the mop-up overlays the length bar;
            // the two are not stacked.
            c.Fill(x0 + bw / 4, (int)Y2(t.MopUp), bw / 2, (int)(bottom2 - Y2(t.MopUp)), MopUpBar);
        }
        c.Line(Left, bottom2, W - Right, bottom2, Axis, 2);
        c.Text(20, top2 - 30, "LENGTH OF THE LEVEL AND ITS MOP-UP (SECONDS)", Dim, 2);
        for (int i = 0; i < n; i++)
        {
            var label = rows[i].Level.ToString(CultureInfo.InvariantCulture);
            c.Text((int)X(i) - Canvas.TextWidth(label) / 2, bottom2 + 10, label, Dim);
        }

        // ---- legend ----
        int ly = H - 66, lx = Left;
        lx = Legend(c, lx, ly, Typical, "TYPICAL LOADOUT");
        lx = Legend(c, lx, ly, Start, "STARTING TURRETS ONLY");
        c.Cross(lx + 8, ly + 7, 6, LostColor);
        // Advances as Legend does: 22 before the text plus 26 after it makes 48.
        lx += c.Text(lx + 22, ly, "LOST", TextColor) + 48;
        lx = Legend(c, lx, ly, BossBand, "BOSS LEVEL");
        Legend(c, lx, ly, PropBand, "CRATES, BARRELS, SENTRY");
        ly += 30;
        lx = Left;
        lx = Legend(c, lx, ly, LengthBar, "LENGTH (TYPICAL LOADOUT)");
        lx = Legend(c, lx, ly, MopUpBar, "MOP-UP, GOAL <= 15 S (DASHED)");
        Legend(c, lx, ly, GoalBand, "GOAL: 40-120 S");
        var e = $"ENDLESS: {endless.Pieces} PIECES IN {endless.Seconds:0} S (STARTING TURRETS {endlessStart.Pieces} IN {endlessStart.Seconds:0} S)";
        c.Text(W - Right - Canvas.TextWidth(e), top2 - 30, e, TextColor);
        return c.ToPng();
    }

    /// <summary>
    /// Returns the x where the next entry starts, so a row of entries is laid out by chaining
    /// calls.
    /// </summary>
    static int Legend(Canvas c, int x, int y, uint color, string text)
    {
        c.Fill(x, y, 16, 14, color);
        return x + 22 + c.Text(x + 22, y, text, TextColor) + 26;
    }

    static void Bands(Canvas c, IReadOnlyList<CurveRow> rows, Func<int, float> x, float colW, int top, int bottom)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var l = rows[i].Layout;
            bool props = l.Sentry || l.Rows.Any(r => r.Contains('C') || r.Contains('O'));
            // A level with both a boss and props gets the boss shade only.
            if (!l.HasBoss && !props) continue;
            c.Fill((int)(x(i) - colW / 2), top, (int)colW, bottom - top, l.HasBoss ? BossBand : PropBand);
        }
    }

    static void Series(Canvas c, IReadOnlyList<CurveRow> rows, Func<int, float> x, Func<float, float> y, Func<CurveRow, LevelResult> pick, uint color)
    {
        // Segments come before the markers so that dots and crosses lie on top; a single row
        // yields just its marker.
        for (int i = 1; i < rows.Count; i++)
            c.Line(x(i - 1), y(Shown(pick(rows[i - 1]))), x(i), y(Shown(pick(rows[i]))), color, 2);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = pick(rows[i]);
            if (r.Won) c.Dot(x(i), y(r.Closest), 5, color);
            else c.Cross(x(i), y(0), 7, LostColor);
        }
    }

    /// <summary>A lost level is drawn at the line.</summary>
    static float Shown(LevelResult r) => r.Won ? r.Closest : 0f;
}
