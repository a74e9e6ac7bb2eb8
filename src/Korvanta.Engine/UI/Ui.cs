namespace Korvanta.Engine;

/// <summary>
/// Shorthands that build widgets as ordinary scene objects (usable inside templates too). Every
/// widget is placed by an anchor point of its parent (which is also its pivot), a position from
/// that point and a size, in canvas pixels with y up: anchor (0.5, 1) and position (0, -200) put a
/// widget's top edge 200 pixels below the top of its parent, centred.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root object with a canvas of the reference size.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0, float referenceWidth = 1080, float referenceHeight = 1920)
    {
        var o = new SceneObject(world, name);
        return o.Attach(new Canvas { sortOrder = sortOrder, referenceWidth = referenceWidth, referenceHeight = referenceHeight });
    }

    /// <summary>An empty widget (a UiRect) under a parent.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.gameObject.World, name);
        o.transform.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        r.Place(anchor, position, size);
        return r;
    }

    /// <summary>An empty widget that fills its parent (with margins left, bottom, right, top).</summary>
    public static UiRect Fill(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = Rect(parent, name, Center, Vector2.Zero, Vector2.Zero);
        r.Stretch(left, bottom, right, top);
        return r;
    }

    /// <summary>A coloured, optionally rounded rectangle.</summary>
    public static UiImage Image(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float cornerRadius = 0)
    {
        var r = Rect(parent, name, anchor, position, size);
        return r.gameObject.Attach(new UiImage { color = color, cornerRadius = cornerRadius });
    }

    /// <summary>A full-size panel that covers its parent (a screen), optionally with margins.</summary>
    public static UiImage Panel(Transform parent, string name, Color color, float margin = 0, float cornerRadius = 0)
    {
        var r = Fill(parent, name, margin, margin, margin, margin);
        return r.gameObject.Attach(new UiImage { color = color, cornerRadius = cornerRadius });
    }

    /// <summary>A built-in icon drawn in a colour.</summary>
    public static UiImage Icon(Transform parent, string name, UiIcon icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var img = Image(parent, name, color, anchor, position, new Vector2(size, size));
        img.icon = icon;
        img.raycastTarget = false;
        return img;
    }

    public static UiText Text(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var r = Rect(parent, name, anchor, position, size);
        return r.gameObject.Attach(new UiText { text = text, fontSize = fontSize, color = color, alignment = alignment });
    }

    /// <summary>A text that fills its parent (the label of a button).</summary>
    public static UiText FillText(Transform parent, string name, string text, float fontSize, Color color, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var r = Fill(parent, name);
        return r.gameObject.Attach(new UiText { text = text, fontSize = fontSize, color = color, alignment = alignment });
    }

    /// <summary>A rounded button with its label as child 0 (named "Text").</summary>
    public static UiButton Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, float fontSize = 56, Color? textColor = null)
    {
        var img = Image(parent, name, color, anchor, position, size, cornerRadius: Math.Min(size.Y * 0.3f, 40));
        FillText(img.transform, "Text", label, fontSize, textColor ?? Color.white).bold = true;
        var b = img.gameObject.AddComponent<UiButton>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A toggle: a rounded strip (the widget that takes the press) with child 0 "Box", a white square
    /// whose child "Check" (the checkmark) shows while on, and child 1 "Label".
    /// </summary>
    public static UiToggle Toggle(Transform parent, string name, string label, bool isOn, Vector2 anchor, Vector2 position, Vector2 size, Action<bool>? onChanged = null, Color? stripColor = null, Color? textColor = null)
    {
        var strip = Image(parent, name, stripColor ?? Color.Rgb(60, 64, 90), anchor, position, size, cornerRadius: size.Y * 0.25f);
        float box = size.Y * 0.8f, margin = size.Y * 0.1f;
        var boxImg = Image(strip.transform, "Box", Color.white, Left, new Vector2(margin, 0), new Vector2(box, box), cornerRadius: box * 0.2f);
        boxImg.raycastTarget = false;
        var check = Icon(boxImg.transform, "Check", UiIcon.Check, Color.Rgb(40, 170, 80), Center, Vector2.Zero, box * 0.8f);
        Text(strip.transform, "Label", label, size.Y * 0.42f, textColor ?? Color.white, Left, new Vector2(box + margin * 3, 0), new Vector2(size.X - box - margin * 4, size.Y), TextAlign.MiddleLeft);
        var t = strip.gameObject.Attach(new UiToggle { checkmark = check.gameObject });
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null) t.onValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A text entry box: child 0 "Text" shows the text, child 1 "Placeholder" the hint.</summary>
    public static UiInputField InputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit = 0, float fontSize = 48)
    {
        var img = Image(parent, name, Color.white, anchor, position, size, cornerRadius: 12);
        img.outlineWidth = 3;
        img.outlineColor = Color.Rgb(90, 90, 110);
        var text = FillText(img.transform, "Text", "", fontSize, Color.black, TextAlign.MiddleLeft);
        text.GetComponent<UiRect>()!.Stretch(20, 0, 20, 0);
        var hint = FillText(img.transform, "Placeholder", placeholder, fontSize, Color.Rgb(140, 140, 150), TextAlign.MiddleLeft);
        hint.GetComponent<UiRect>()!.Stretch(20, 0, 20, 0);
        return img.gameObject.Attach(new UiInputField { textComponent = text, placeholder = hint.gameObject, characterLimit = characterLimit });
    }

    /// <summary>A vertical scrolling list (a clipped viewport whose children are stacked from the top).</summary>
    public static UiScrollList ScrollList(Transform parent, string name, Color background, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 16)
    {
        var img = Image(parent, name, background, anchor, position, size);
        return img.gameObject.Attach(new UiScrollList { spacing = spacing });
    }

    /// <summary>
    /// A horizontal fill bar: a background image and its child 0 "Fill", anchored at the left edge
    /// with pivot (0, 0.5) and filling the height; the fraction shown is the fill's <c>localScale.x</c>.
    /// </summary>
    public static UiImage FillBar(Transform parent, string name, Color background, Color fill, Vector2 anchor, Vector2 position, Vector2 size, float value = 0)
    {
        var bg = Image(parent, name, background, anchor, position, size, cornerRadius: size.Y * 0.5f);
        var r = Rect(bg.transform, "Fill", Left, Vector2.Zero, Vector2.Zero);
        r.anchorMin = new Vector2(0, 0);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0, 0.5f);
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
        var f = r.gameObject.Attach(new UiImage { color = fill, cornerRadius = size.Y * 0.5f, raycastTarget = false });
        SetFill(f, value);
        return f;
    }

    /// <summary>Sets a fill bar's fraction (its x scale), clamped to 0..1.</summary>
    public static void SetFill(Component fill, float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        fill.transform.localScale = new Vector3(v, 1, 1);
    }
}
