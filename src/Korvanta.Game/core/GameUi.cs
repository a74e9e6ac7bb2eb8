using Korvanta.Engine;

namespace Korvanta.Game.Core;

/// <summary>
/// The game's writes into user-interface objects: label texts (a screen label or a text in the
/// world), text colours and toggle states. Game components go through here.
/// </summary>
public static class GameUi
{
    /// <summary>Sets the text of a label: the first screen text or world text on the object or below it.</summary>
    public static void SetText(SceneObject? label, string text)
    {
        var (ui, world) = TextOf(label);
        if (ui is not null) ui.text = text;
        else if (world is not null) world.text = text;
    }

    public static string GetText(SceneObject? label)
    {
        var (ui, world) = TextOf(label);
        return ui?.text ?? world?.text ?? "";
    }

    public static void SetTextColor(SceneObject? label, Color color)
    {
        var (ui, world) = TextOf(label);
        if (ui is not null) ui.color = color;
        else if (world is not null) world.color = color;
    }

    static (UiText?, TextMesh?) TextOf(SceneObject? label)
    {
        if (label is null || !label.Exists) return (null, null);
        var ui = label.GetComponentInChildren<UiText>(true);
        return ui is not null ? (ui, null) : (null, label.GetComponentInChildren<TextMesh>(true));
    }

    /// <summary>Sets a toggle's state without running its change handlers.</summary>
    public static void SetToggleSilently(SceneObject? toggle, bool on) =>
        toggle?.GetComponentInChildren<UiToggle>(true)?.SetIsOnWithoutNotify(on);

    public static bool GetToggle(SceneObject? toggle) => toggle?.GetComponentInChildren<UiToggle>(true)?.isOn ?? false;
}
