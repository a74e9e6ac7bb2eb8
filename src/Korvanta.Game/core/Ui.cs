using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The game's few writes into user-interface objects: label texts, toggle states, pictures and
/// colours. Every game component goes through here, so the controls behind a label can change
/// in one place.
/// </summary>
public static class Ui
{
    /// <summary>Sets the text of a label: the first text control on the object or below it.</summary>
    public static void SetText(SceneObject? label, string text)
    {
        var t = TextOf(label);
        if (t is not null) t.text = text;
        else if (ToolkitTextOf(label) is { } kit) kit.text = text;
    }

    public static string GetText(SceneObject? label) => TextOf(label)?.text ?? ToolkitTextOf(label)?.text ?? "";

    // TODO: labels built with the toolkit (the run panels); the stand-in goes once every label is one
    static UiText? ToolkitTextOf(SceneObject? label) =>
        label is null || !label.Exists ? null : label.GetComponentInChildren<UiText>(true);

    public static void SetTextColor(SceneObject? label, Color color)
    {
        var t = TextOf(label);
        if (t is not null) t.color = color;
    }

    /// <summary>Sets a toggle's state without running its change handlers.</summary>
    public static void SetToggleSilently(SceneObject? toggle, bool on)
    {
        var t = toggle?.GetComponentInChildren<UiControlStandIn>(true);
        if (t is not null) t.isOn = on;
    }

    public static bool GetToggle(SceneObject? toggle) => toggle?.GetComponentInChildren<UiControlStandIn>(true)?.isOn ?? false;

    /// <summary>Runs the action when the toggle is switched by the player.</summary>
    public static void OnToggle(SceneObject toggle, Action<bool> changed) => Control(toggle).onValueChanged += changed;

    /// <summary>Runs the action when the button is pressed.</summary>
    public static void OnClick(SceneObject button, Action pressed) => Control(button).onClick += pressed;

    /// <summary>Presses a button as the player would (scripted runs, tests).</summary>
    public static void Press(SceneObject? button)
    {
        var c = button?.GetComponentInChildren<UiControlStandIn>(true);
        if (c is null || !button!.activeInHierarchy) return;
        c.onClick?.Invoke();
    }

    /// <summary>Switches a toggle as the player would: its state flips and its handlers run.</summary>
    public static void Switch(SceneObject? toggle)
    {
        var c = toggle?.GetComponentInChildren<UiControlStandIn>(true);
        if (c is null || !toggle!.activeInHierarchy) return;
        c.isOn = !c.isOn;
        c.onValueChanged?.Invoke(c.isOn);
    }

    static UiControlStandIn Control(SceneObject obj) => obj.GetComponent<UiControlStandIn>() ?? obj.AddComponent<UiControlStandIn>();

    static UiControlStandIn? TextOf(SceneObject? label)
    {
        if (label is null || !label.Exists) return null;
        return label.GetComponentInChildren<UiControlStandIn>(true);
    }

    /// <summary>The text of a label, or a new empty label control when the object has none yet.</summary>
    public static SceneObject MakeLabel(SceneObject obj, string text = "")
    {
        var t = obj.GetComponent<UiControlStandIn>() ?? obj.AddComponent<UiControlStandIn>();
        t.text = text;
        return obj;
    }

    public static SceneObject MakeToggle(SceneObject obj, bool on)
    {
        var t = obj.GetComponent<UiControlStandIn>() ?? obj.AddComponent<UiControlStandIn>();
        t.isOn = on;
        return obj;
    }
}

/// <summary>
/// Minimal label and toggle state for scenes that run without the user-interface toolkit.
/// TODO: replace by the toolkit's text and toggle controls once they are in.
/// </summary>
public sealed class UiControlStandIn : Component
{
    public string text = "";
    public Color color = Color.white;
    public bool isOn;
    public Action? onClick;
    public Action<bool>? onValueChanged;
}
