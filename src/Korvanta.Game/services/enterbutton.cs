using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The button Enter presses on a card: while the card is the topmost one shown, the button wears a
/// focus ring and Enter (or the keypad's) presses it. A typed name keeps Enter for itself.
/// </summary>
public sealed class enterbutton : Component
{
    public UiButton? button;

    static readonly List<enterbutton> Shown = new();
    static readonly Color Ring = new(1f, 1f, 1f, 0.85f);

    protected override void OnEnable() => Shown.Add(this);
    protected override void OnDisable() => Shown.Remove(this);

    protected override void OnStart()
    {
        if (button?.GetComponent<UiImage>() is { } image && image.outlineWidth <= 0)
        {
            image.outlineWidth = 5;
            image.outlineColor = Ring;
        }
    }

    /// <summary>Presses the topmost shown card's button on Enter; true when one was pressed.</summary>
    public static bool PressTopmost(World world)
    {
        if (!world.Input.GetKeyDown(Key.Enter)) return false;
        if (world.GetSystem<UiSystem>()?.FocusedField is not null) return false;
        enterbutton? top = null;
        int topOrder = -1;
        foreach (var e in Shown)
        {
            if (e.World != world || e.button is not { IsPressable: true }) continue;
            if (e.gameObject.GetComponent<menuonly_panel>() is { Hidden: true }) continue;
            int order = DrawOrder(e.transform);
            if (order > topOrder) { top = e; topOrder = order; }
        }
        return top?.button?.Press() == true;
    }

    /// <summary>The place among the canvas's cards: the child of the canvas the card lies under.</summary>
    static int DrawOrder(Transform t)
    {
        while (t.parent is { } p && p.parent is not null) t = p;
        return t.GetSiblingIndex();
    }
}
