namespace Korvanta.Engine;

/// <summary>
/// A widget the pointer can press: button, toggle, input field. It tints its
/// <see cref="targetGraphic"/> (the image or text on the same object unless set) by its state:
/// normal, hovered, pressed, not interactable. A pointer press that is released over the same
/// widget is a click; a press that turns into a scroll-list drag is not.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool interactable = true;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    UiGraphic? _target;
    bool _targetSet;

    /// <summary>The graphic tinted by the state; by default the first graphic on this object.</summary>
    public UiGraphic? targetGraphic
    {
        get => _targetSet ? _target : GetComponent<UiGraphic>();
        set { _target = value; _targetSet = true; }
    }

    /// <summary>Tab, the arrows and the gamepad can move the focus here (off for buttons that other keys stand for).</summary>
    public bool focusable = true;
    /// <summary>Tab goes through lower orders first; within one order, reading order (rows from the top, left to right).</summary>
    public int focusOrder;
    /// <summary>The main button of its card: it takes the focus when it appears, and Enter presses it even before the ring is shown.</summary>
    public bool defaultFocus;

    internal int _reachScan;
    internal bool _appeared;

    /// <summary>The focus is here and its ring is shown.</summary>
    public bool isSelected { get; internal set; }

    /// <summary>The pointer is over this widget (nothing else above it).</summary>
    public bool isHovered { get; internal set; }
    /// <summary>A press that began on this widget is held.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Can be pressed now: active, enabled and interactable.</summary>
    public bool IsPressable => isActiveAndEnabled && interactable;

    public Color CurrentTint =>
        !interactable ? disabledColor
        : isPressed && isHovered ? pressedColor
        : isHovered || isSelected ? highlightedColor
        : normalColor;

    /// <summary>A click by the pointer (the system has checked that the widget is pressable).</summary>
    internal abstract void Click();

    /// <summary>Runs what a click would; refused (with a log line) when inactive or not interactable.</summary>
    public bool Press()
    {
        if (!Exists) { Log.Warning($"press refused: {GetType().Name} was destroyed"); return false; }
        if (!isActiveAndEnabled) { Log.Warning($"press refused: \"{gameObject.Path}\" is not active"); return false; }
        if (!interactable) { Log.Warning($"press refused: \"{gameObject.Path}\" is not interactable"); return false; }
        Click();
        return true;
    }

    protected internal override void OnDisable()
    {
        isHovered = false;
        isPressed = false;
    }
}

/// <summary>A button: its <see cref="onClick"/> handlers run on a click or <see cref="UiSelectable.Press"/>.</summary>
public class UiButton : UiSelectable
{
    public readonly UiEvent onClick = new();

    /// <summary>How many times the button was clicked or pressed.</summary>
    public int clickCount { get; private set; }

    internal override void Click()
    {
        clickCount++;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch. A click flips <see cref="isOn"/>; the optional <see cref="checkmark"/> object is shown while on.</summary>
public class UiToggle : UiSelectable
{
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>Shown while the toggle is on, hidden while off.</summary>
    public SceneObject? checkmark;

    bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (checkmark is not null && checkmark.Exists) checkmark.SetActive(value);
    }

    protected internal override void OnEnable()
    {
        if (checkmark is not null && checkmark.Exists) checkmark.SetActive(_isOn);
    }

    internal override void Click() => isOn = !isOn;
}
