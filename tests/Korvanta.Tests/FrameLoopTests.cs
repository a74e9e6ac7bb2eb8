using Korvanta.Desktop;
using Raylib_cs;

namespace Korvanta.Tests;

/// <summary>The pieces of the window's loop that let the scene step on a thread of its own beside the drawing.</summary>
public unsafe class FrameLoopTests
{
    [Fact]
    public void A_step_that_throws_fails_the_wait_for_it_and_the_game_thread_takes_the_next_step()
    {
        using var game = new GameThread();
        using var chores = new ManualResetEventSlim();
        int ranOn = 0;
        bool choresRanMeanwhile = false;
        // the step ends only once the window's chores have run while it waited for it
        game.Start(() => { choresRanMeanwhile = chores.Wait(10_000); ranOn = Environment.CurrentManagedThreadId; });
        game.Wait(chores.Set);
        Assert.True(choresRanMeanwhile, "the window's chores ran while it waited");
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
        Assert.False(game.Busy);

        game.Start(() => throw new InvalidOperationException("broken step"));
        var e = Assert.Throws<InvalidOperationException>(() => game.Wait());
        Assert.Equal("broken step", e.Message);
        Assert.Throws<InvalidOperationException>(() => { game.Start(() => { }); game.Start(() => { }); });
        game.Wait();
        int next = 0;
        game.Run(() => next = Environment.CurrentManagedThreadId);
        Assert.Equal(ranOn, next);
    }

    /// <summary>
    /// Text is measured on the game thread from advance widths taken where the size was rasterised, not from the
    /// atlas the window draws with; both must give the same width, a character the atlas lacks measured as its "?".
    /// </summary>
    [Theory]
    [InlineData("Storm V", false)]
    [InlineData("6945", true)]
    [InlineData("REPLAY ENDLESS MODE", true)]
    [InlineData("a\tb  c", false)]
    [InlineData("Жанна ?", false)] // not in the atlas's characters: drawn and measured as "?"
    [InlineData("€ – “x” ✓", true)]
    public void Widths_measured_apart_from_the_atlas_are_the_atlas_widths(string text, bool bold)
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf"));
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x201C, 0x201D, 0x20AC, 0x2713];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, 64, cps, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 64, 4, 0);
        try
        {
            var atlas = new FontAtlas(new Font { BaseSize = 64, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs }, null);
            var widths = new GlyphWidths(glyphs, recs, codepoints.Length, generation: 0);
            var missing = new List<int>();
            Assert.Equal(atlas.PenWidth(text), widths.PenWidth(text, missing.Add), 3);
            Assert.True(atlas.PenWidth(text) > 0);
            Assert.Equal(text.EnumerateRunes().Where(r => !codepoints.Contains(r.Value)).Select(r => r.Value), missing);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }
}
