// A single- or multi-line text entry: selected by a press, fed typed characters by the input
// layer (or a test), with a caret, a character limit and submit on Enter.
namespace Corvane.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    string _text = "";
    [TemplateField("onValueChanged")] UiEvent<string> _onValueChanged = new();
    [TemplateField("onSubmit")] UiEvent<string> _onSubmit = new();
    [TemplateField("onEndEdit")] UiEvent<string> _onEndEdit = new();
    [NonSerialized] bool _focused;
    [NonSerialized] int _caret;

    /// <summary>The widget that shows the text (masked for passwords).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public InputContentType ContentType { get; set; }
    public char AsteriskChar { get; set; } = '*';

    public UiEvent<string> OnValueChanged => _onValueChanged;
    /// <summary>Enter pressed in a single-line field.</summary>
    public UiEvent<string> OnSubmit => _onSubmit;
    /// <summary>Editing ended (submit or focus lost).</summary>
    public UiEvent<string> OnEndEdit => _onEndEdit;

    public bool IsFocused => _focused;
    /// <summary>Caret position as a character index.</summary>
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string Content
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (changed && notify) _onValueChanged.Invoke(_text);
    }

    /// <summary>Gives the field the keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _text.Length;
    }

    /// <summary>Takes the focus away; runs the end-edit listeners when it had it.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Feeds typed characters to a focused field: '\b' deletes before the caret, '\n' or '\r' submits a
    /// single-line field (or breaks a line in a multi-line one); characters the content type refuses are dropped.
    /// </summary>
    public void Type(string chars)
    {
        if (!_focused || ReadOnly || string.IsNullOrEmpty(chars)) return;
        var s = _text;
        int caret = _caret;
        foreach (var c in chars)
        {
            if (c == '\b')
            {
                if (caret > 0) { s = s.Remove(caret - 1, 1); caret--; }
                continue;
            }
            if (c == '\n' || c == '\r')
            {
                if (!MultiLine)
                {
                    Commit(s, caret);
                    _onSubmit.Invoke(_text);
                    DeactivateInputField();
                    return;
                }
                if (c == '\r') continue;
            }
            else if (!Accepts(c, s, caret)) continue;
            if (CharacterLimit > 0 && s.Length >= CharacterLimit) continue;
            s = s.Insert(caret, c.ToString());
            caret++;
        }
        Commit(s, caret);
    }

    void Commit(string s, int caret)
    {
        _caret = caret;
        SetText(s, true);
        _caret = Math.Min(caret, _text.Length);
    }

    bool Accepts(char c, string s, int caret) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !s.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !s.Contains('-')) || (c == '.' && !s.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
            TextComponent.Content = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();
    public void OnSelect() { }
    public void OnDeselect() => DeactivateInputField();

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }
    protected internal override void OnDisable() { base.OnDisable(); DeactivateInputField(); }

    protected internal override void OnCopied(Component source, IObjectMap map)
    {
        var s = (InputField)source;
        _onValueChanged = s._onValueChanged.CopyFor(map);
        _onSubmit = s._onSubmit.CopyFor(map);
        _onEndEdit = s._onEndEdit.CopyFor(map);
    }
}
