using Korvanta.Desktop;

namespace Korvanta.Tests;

/// <summary>Players' names in other scripts: what the shipped font has, and that the window draws it.</summary>
public class NameGlyphTests
{
    static HashSet<int> Font(string file) => FontCoverage.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file)));

    static readonly HashSet<int> Regular = Font("DejaVuSans.ttf"), Bold = Font("DejaVuSans-Bold.ttf");

    [Fact]
    public void Every_character_the_back_end_accepts_in_a_name_is_in_both_shipped_fonts()
    {
        var missing = new List<string>();
        foreach (var (first, last) in Korvanta.Server.DisplayNames.Drawable)
            for (int cp = first; cp <= last; cp++)
            {
                var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
                if (category is System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.Control
                    or System.Globalization.UnicodeCategory.Format) continue;
                if (!Regular.Contains(cp) || !Bold.Contains(cp)) missing.Add($"U+{cp:X4}{(Regular.Contains(cp) ? " (bold)" : "")}");
            }
        Assert.True(missing.Count == 0, $"{missing.Count} missing: {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData("Ada", true)]
    [InlineData("Жанна", true)] // Cyrillic
    [InlineData("Ωμέγα", true)] // Greek
    [InlineData("Nguyễn Thị Ánh", true)] // Vietnamese: Latin Extended Additional
    [InlineData("Łódź Ğü", true)] // Latin Extended-A
    [InlineData("Հայկ", true)] // Armenian
    [InlineData("შოთა", true)] // Georgian
    [InlineData("中文", false)] // CJK: not in the font
    [InlineData("สมชาย", false)] // Thai
    [InlineData("अजय", false)] // Devanagari
    public void The_shipped_font_has_these_scripts_and_lacks_those(string name, bool drawn)
    {
        Assert.Equal(drawn, name.EnumerateRunes().Where(r => r.Value != ' ').All(r => Regular.Contains(r.Value)));
    }

    /// <summary>
    /// The gallery's two input fields, one above the other: the first gets a name in three scripts,
    /// the second as many question marks. Were the name drawn as "?", the two would look alike.
    /// </summary>
    [WindowFact]
    public void A_name_in_cyrillic_greek_and_vietnamese_is_drawn_with_its_own_letters()
    {
        var dir = ProgramRun.TempDir();
        var script = Path.Combine(dir, "names.txt");
        var lines = new List<string> { "wait 5", "click Canvas/name_field", "key End" };
        lines.AddRange(Enumerable.Repeat("key Backspace", "Player One".Length));
        lines.AddRange(["type ЖΩễЯλờ", "key Enter", "click Canvas/empty_field", "type ??????", "key Enter",
            "pointer-move 1000 1900", "wait 10", $"screenshot {dir}/names.png", "quit"]);
        File.WriteAllLines(script, lines);
        var r = ProgramRun.Run(["--scene", "gallery", "--windowed", "540x960", "--script", script, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: WindowFactAttribute.UseXvfb);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Read(Path.Combine(dir, "names.png"));
        // the fields' boxes at half scale: the first from 555 px down, the second 65 px below it (a pixel either
        // way after rounding): the fewest pixels in which the two lines differ, at the best of those offsets
        int differing = Enumerable.Range(63, 5).Min(offset =>
        {
            int n = 0;
            for (int y = 560; y < 605; y++)
                for (int x = 20; x < 300; x++)
                {
                    var a = png[x, y];
                    var b = png[x, y + offset];
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90) n++;
                }
            return n;
        });
        Assert.True(differing > 150, $"the name and the question marks differ in {differing} pixels only");
    }
}
