namespace Engine;

/// <summary>
/// A one-line text field: typing at the caret, a selection made by a drag or a shift-click, and the
/// keys for moving and deleting. It takes keyboard input while it has the focus.
/// </summary>
public sealed class TextInput : GameComponent
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Notified with the text when Enter ends the editing.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 28;

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.4f);

    public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);

    /// <summary>Space between the rectangle's left edge and the text, in interface units.</summary>
    public float Padding { get; set; } = 14;

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Draws dots instead of the characters.</summary>
    public bool Masked { get; set; }

    public bool Interactable { get; set; } = true;

    public bool Focused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The text as drawn (dots when masked).</summary>
    public string DisplayText => Masked ? new string('•', _text.Length) : _text;

    public void SetCaret(int position, bool extendSelection = false)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extendSelection) _anchor = _caret;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Puts typed characters in place of the selection, at the caret.</summary>
    public void Type(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed)) return;
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var start = SelectionStart;
        var rest = _text.Remove(start, SelectionEnd - start);
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - rest.Length))];
        var caret = start + clean.Length;
        Replace(rest.Insert(start, clean), caret);
    }

    public void Key(UiKey key, bool shift = false, bool ctrl = false)
    {
        if (!Interactable) return;
        switch (key)
        {
            case UiKey.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Replace(_text.Remove(_caret - 1, 1), _caret - 1);
                break;
            case UiKey.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_text.Remove(_caret, 1), _caret);
                break;
            case UiKey.Left:
                if (HasSelection && !shift) SetCaret(SelectionStart);
                else SetCaret(_caret - 1, shift);
                break;
            case UiKey.Right:
                if (HasSelection && !shift) SetCaret(SelectionEnd);
                else SetCaret(_caret + 1, shift);
                break;
            case UiKey.Home:
                SetCaret(0, shift);
                break;
            case UiKey.End:
                SetCaret(_text.Length, shift);
                break;
            case UiKey.A when ctrl:
                SelectAll();
                break;
            case UiKey.Enter:
                Focused = false;
                OnSubmit.Invoke(_text);
                break;
        }
    }

    /// <summary>The character index nearest to a point at <paramref name="x"/> units from the text's start.</summary>
    public int IndexAt(float x)
    {
        var shown = DisplayText;
        var prev = 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            var w = TextMeasure.Of(shown[..i], FontSize);
            if (x < (prev + w) / 2) return i - 1;
            prev = w;
        }
        return shown.Length;
    }

    private void DeleteSelection() => Replace(_text.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart);

    private void Replace(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, _text.Length);
        if (changed) OnValueChanged.Invoke(_text);
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
}

/// <summary>The keys the interface reacts to.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
}
