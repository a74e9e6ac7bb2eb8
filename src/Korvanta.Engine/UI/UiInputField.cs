namespace Korvanta.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed and pasted text is inserted at
/// the caret (control characters and line breaks dropped, at most <see cref="characterLimit"/>
/// characters when that is above 0); Backspace and Delete remove a character; Left, Right, Home and
/// End move the caret; Enter, or a press anywhere else, ends the edit and calls
/// <see cref="onEndEdit"/>. The text is shown in <see cref="textComponent"/> and the
/// <see cref="placeholder"/> object is shown while the text is empty.
/// </summary>
public class UiInputField : UiSelectable
{
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public int characterLimit;
    public UiText? textComponent;
    public SceneObject? placeholder;

    string _text = "";

    public string text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            caretPosition = Math.Min(caretPosition, _text.Length);
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public bool isFocused { get; private set; }
    public int caretPosition { get; private set; }

    /// <summary>Sets the text without calling the change handlers.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value ?? "");
        caretPosition = Math.Min(caretPosition, _text.Length);
        Refresh();
    }

    string Clean(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        var v = sb.ToString();
        return characterLimit > 0 && v.Length > characterLimit ? v[..Cut(v, characterLimit)] : v;
    }

    /// <summary>Where to cut <paramref name="s"/> to keep at most <paramref name="n"/> characters without splitting a surrogate pair.</summary>
    static int Cut(string s, int n) => n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? n - 1 : n;

    public void Focus()
    {
        if (!IsPressable) return;
        var ui = UiSystem.Ensure(World);
        if (ui.focusedInput is not null && ui.focusedInput != this) ui.focusedInput.EndEdit();
        ui.focusedInput = this;
        isFocused = true;
        caretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Ends the edit (if focused) and calls <see cref="onEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        var ui = World.GetSystem<UiSystem>();
        if (ui is not null && ui.focusedInput == this) ui.focusedInput = null;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal override void Click() => Focus();

    /// <summary>Inserts text at the caret as typing would.</summary>
    public void Insert(string s)
    {
        var add = Clean(s);
        if (characterLimit > 0) add = add[..Cut(add, Math.Min(add.Length, Math.Max(0, characterLimit - _text.Length)))];
        if (add.Length == 0) return;
        _text = _text.Insert(caretPosition, add);
        caretPosition += add.Length;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    internal void HandleKeys(InputState input)
    {
        if (!isFocused) return;
        if (input.inputString.Length > 0) Insert(input.inputString);
        if (input.pastedString.Length > 0) Insert(input.pastedString);
        if (input.GetKeyDown(Key.Backspace) && caretPosition > 0)
        {
            _text = _text.Remove(caretPosition - 1, 1);
            caretPosition--;
            Refresh();
            onValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Delete) && caretPosition < _text.Length)
        {
            _text = _text.Remove(caretPosition, 1);
            Refresh();
            onValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Left)) caretPosition = Math.Max(0, caretPosition - 1);
        if (input.GetKeyDown(Key.Right)) caretPosition = Math.Min(_text.Length, caretPosition + 1);
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter)) EndEdit();
        Refresh();
    }

    void Refresh()
    {
        if (textComponent is not null && textComponent.Exists)
        {
            textComponent.text = _text;
            // the caret blinks twice a second in real time
            bool blinkOn = ((int)(World.Time.realtimeSinceStartup * 2) & 1) == 0;
            textComponent.caretIndex = isFocused && blinkOn ? caretPosition : -1;
        }
        if (placeholder is not null && placeholder.Exists) placeholder.SetActive(_text.Length == 0 && !isFocused);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) EndEdit();
    }

    internal void Tick() => Refresh();
}
