namespace Korvanta.Engine;

/// <summary>Built-in icons an image can show, drawn from simple shapes in the image's colour.</summary>
public enum UiIcon
{
    None,
    Coin, Gem, Lock, Check, Cross, Star, Heart, Plus, Minus,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Play, Pause, Gear, Home, Trophy, Circle, Triangle,
    /// <summary>A progress ring: the share <see cref="UiImage.fillAmount"/> of a thick circle, clockwise from the top.</summary>
    Ring,
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlign a) => ((int)a % 3) * 0.5f;
    /// <summary>0 bottom, 0.5 middle, 1 top.</summary>
    public static float Vertical(this TextAlign a) => 1f - ((int)a / 3) * 0.5f;
}

/// <summary>
/// Something drawn for a widget. The draw order is the tree order under the canvas (a parent
/// before its children, earlier siblings first); the pointer hits what is drawn last first.
/// </summary>
public abstract class UiGraphic : Component, IColorTarget
{
    public Color color = Color.white;
    Color IColorTarget.color { get => color; set => color = value; }
    /// <summary>Whether the pointer can hit this graphic (and so reach the widgets above it in the tree).</summary>
    public bool raycastTarget = true;

    /// <summary>The colour to draw: <see cref="color"/> times the tint of a button or toggle on the same object.</summary>
    public Color drawColor
    {
        get
        {
            var sel = GetComponent<UiSelectable>();
            if (sel is null || sel.targetGraphic != this) return color;
            var t = sel.CurrentTint;
            return new Color(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
    }
}

/// <summary>A filled (optionally rounded) rectangle, or a built-in icon drawn in its colour.</summary>
public class UiImage : UiGraphic
{
    public UiIcon icon;
    /// <summary>Corner radius in canvas pixels (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>Outline width in canvas pixels (0: none) and colour.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>Under a <see cref="UiMask"/>: drawn only outside the mask's rectangle instead of inside it.</summary>
    public bool invertMask;
    /// <summary>
    /// A picture (PNG) drawn instead of the filled rectangle, tinted by the colour: a path relative
    /// to the program's assets directory, or absolute. A picture that cannot be loaded is logged
    /// once and the rectangle is drawn instead.
    /// </summary>
    public string? texture;
    /// <summary>Keep the picture's proportions inside the rectangle (centred) instead of stretching it.</summary>
    public bool preserveAspect;
    /// <summary>How much of a <see cref="UiIcon.Ring"/> is drawn, 0 to 1.</summary>
    public float fillAmount = 1f;
}

/// <summary>
/// Text measurement used for wrapping. The window host installs one that knows its font; the
/// default is an estimate (average advance of 0.55 × size per character), good enough headless.
/// </summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize, bool bold);
}

public static class TextMetrics
{
    sealed class EstimateMeasure : ITextMeasure
    {
        public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    }

    /// <summary>The estimate used when no font is loaded (headless).</summary>
    public static readonly ITextMeasure Estimate = new EstimateMeasure();

    public static ITextMeasure Measure { get; set; } = Estimate;

    /// <summary>
    /// Breaks text into lines: at every "\n", and, when <paramref name="maxWidth"/> is given, at spaces
    /// so that no line is wider (a word wider than the line is broken by characters).
    /// </summary>
    public static List<string> Lines(string text, float fontSize, bool bold, float? maxWidth)
    {
        var result = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth is not float w || w <= 0 || Measure.Width(raw, fontSize, bold) <= w)
            {
                result.Add(raw);
                continue;
            }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure.Width(candidate, fontSize, bold) <= w) { line = candidate; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                while (line.Length > 1 && Measure.Width(line, fontSize, bold) > w)
                {
                    int n = line.Length - 1;
                    while (n > 1 && Measure.Width(line[..n], fontSize, bold) > w) n--;
                    result.Add(line[..n]);
                    line = line[n..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}

/// <summary>A text label: "\n" breaks lines; with <see cref="wrap"/> long lines wrap at the rectangle's width.</summary>
/// <summary>How a text's letters are cased on the screen (the text itself keeps its own).</summary>
public enum TextCase
{
    /// <summary>As the text is written.</summary>
    AsWritten,
    /// <summary>Every letter upper case: the style of titles and buttons.</summary>
    Upper,
    /// <summary>The first letter upper case (past opening marks; a text that begins with a number stays as written), the rest as written: the style of messages.</summary>
    Sentence,
}

public class UiText : UiGraphic
{
    public string text = "";
    /// <summary>How the letters are cased on the screen; <see cref="text"/> keeps its own case.</summary>
    public TextCase textCase;
    /// <summary>Line height in canvas pixels.</summary>
    public float fontSize = 48;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap;
    public bool bold;
    /// <summary>Line spacing as a multiple of <see cref="fontSize"/>.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>An outline around the letters, in canvas pixels (0: none), for text over busy pictures.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>Where a caret is drawn (a character index), -1 for none; set by a focused input field.</summary>
    public int caretIndex = -1;

    public UiText() => raycastTarget = false;

    /// <summary>Shrink the size (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 20;

    /// <summary>The lines as they are drawn in the widget's current rectangle, and the size they are drawn at.</summary>
    public (List<string> lines, float size) GetLayout()
    {
        var r = GetComponent<UiRect>();
        Vector2? box = r?.size;
        var measure = TextMetrics.Measure;
        // drawn every frame: the layout is made again only when something it depends on changed
        if (_layout is { } c && ReferenceEquals(c.Text, text) && c.Case == textCase && c.FontSize == fontSize && c.Bold == bold && c.Wrap == wrap
            && c.Box == box && c.BestFit == bestFit && c.MinFontSize == minFontSize && c.LineSpacing == lineSpacing
            && ReferenceEquals(c.Measure, measure))
            return (c.Lines, c.Size);
        var (lines, size) = Layout(r);
        _layout = new LayoutCache(text, textCase, fontSize, bold, wrap, box, bestFit, minFontSize, lineSpacing, measure, lines, size);
        return (lines, size);
    }

    sealed record LayoutCache(string Text, TextCase Case, float FontSize, bool Bold, bool Wrap, Vector2? Box, bool BestFit, float MinFontSize,
        float LineSpacing, ITextMeasure Measure, List<string> Lines, float Size);

    /// <summary>The text as the screen shows it: cased by <see cref="textCase"/>.</summary>
    public string shownText => Cased(text, textCase);

    /// <summary>A text cased as <paramref name="style"/> says (invariant rules: the same on every machine).</summary>
    public static string Cased(string text, TextCase style)
    {
        if (string.IsNullOrEmpty(text)) return text;
        switch (style)
        {
            case TextCase.Upper: return text.ToUpperInvariant();
            case TextCase.Sentence:
                // the first letter past opening marks; a text that begins with a number keeps its case
                int i = 0;
                while (i < text.Length && !char.IsLetterOrDigit(text[i])) i++;
                if (i == text.Length || !char.IsLetter(text[i]) || char.IsUpper(text[i])) return text;
                return string.Concat(text.AsSpan(0, i), char.ToUpperInvariant(text[i]).ToString(), text.AsSpan(i + 1));
            default: return text;
        }
    }

    LayoutCache? _layout;

    (List<string> lines, float size) Layout(UiRect? r)
    {
        float? width = r is null ? null : r.size.X;
        float size = fontSize;
        var text = shownText;
        var lines = TextMetrics.Lines(text, size, bold, wrap ? width : null);
        if (!bestFit || r is null) return (lines, size);
        if (Fits(lines, size, r.size)) return (lines, size);
        // the largest size that fits, to a twentieth of a pixel
        float lo = MathF.Min(minFontSize, fontSize), hi = fontSize;
        while (hi - lo > 0.05f)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(TextMetrics.Lines(text, mid, bold, wrap ? width : null), mid, r.size)) lo = mid; else hi = mid;
        }
        size = lo;
        lines = TextMetrics.Lines(text, size, bold, wrap ? width : null);
        return (lines, size);
    }

    bool Fits(List<string> lines, float size, Vector2 box)
    {
        float height = size + (lines.Count - 1) * size * lineSpacing;
        if (height > box.Y + 0.5f) return false;
        foreach (var l in lines) if (TextMetrics.Measure.Width(l, size, bold) > box.X + 0.5f) return false;
        return true;
    }

    /// <summary>The lines as they are drawn in the widget's current rectangle.</summary>
    public List<string> GetLines() => GetLayout().lines;
}
