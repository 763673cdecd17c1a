/*
 * Keeps an editable string with a caret and mirrors it into TextComponent and Placeholder.
 * Selection drives the edit: OnSelect starts it, Update then passes typed text to Insert and keys
 * to HandleKey, and EndEdit closes it on deselection, deactivation or disabling. User edits are
 * stored through ChangeValue, which refreshes the display before raising OnValueChanged. The caret
 * must stay between 0 and the text length, so code that replaces the text clamps it afterwards.
 */
using System.Text;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.UI;

/// <summary>
/// A single-line text input. Tapping it focuses it; while focused it takes typed text, Backspace,
/// Delete, Left/Right/Home/End and Ctrl+V, filtered by the content type. Enter, or focus moving
/// elsewhere, ends the edit; Escape restores the text the edit started with.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler
{
    private string _value = string.Empty;
    /// <summary>
    /// Taken in OnSelect and put back by Escape.
    /// </summary>
    private string _valueAtFocus = string.Empty;
    private int _caret;
    private float _focusTime;

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public bool IsFocused { get; private set; }
    public Color CaretColor { get; set; } = Color.White;

    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            // Cut before the comparison, so with a limit of 3, assigning "abcd" over "abc" raises
            // no event. The content type is not checked here.
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_value == value) return;
            SetValueWithoutNotify(value);
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// Stores the text as given, without the character limit or content filter; null becomes empty.
    /// The caret is clamped because the new text may be shorter.
    /// </summary>
    public void SetValueWithoutNotify(string value)
    {
        _value = value ?? string.Empty;
        _caret = Math.Clamp(_caret, 0, _value.Length);
        Refresh();
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _value.Length);
    }

    /// <summary>Whether the caret shows now (it blinks while focused).</summary>
    public bool CaretVisible => IsFocused && ((Time.UnscaledTime - _focusTime) % 1.0f) < 0.5f;

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = _value;
        }
        // A placeholder on the field's own node is left alone, since deactivating that node would
        // switch off the field too.
        if (Placeholder is not null && Placeholder.Node != Node) Placeholder.Node.SetActive(_value.Length == 0);
    }

    public void ActivateInputField() => EventSystem.Current.SetSelected(Node);

    public void DeactivateInputField()
    {
        EndEdit();
        if (EventSystem.Current.CurrentSelected == Node) EventSystem.Current.SetSelected(null);
    }

    public void OnSelect()
    {
        // Ignoring a repeated selection keeps _valueAtFocus from being overwritten in mid-edit.
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        _valueAtFocus = _value;
        _caret = _value.Length;
        _focusTime = Time.UnscaledTime;
    }

    public void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a nested call, such as OnDeselect during deactivation,
        // returns early and OnEndEdit fires once per edit.
        IsFocused = false;
        OnEndEdit.Invoke(_value);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        // Losing interactability in mid-edit ends the edit but keeps the text typed so far.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // Text typed this frame goes in before the frame's keys, so "abc" then Enter ends with "abc".
        if (Touch.TypedText.Length > 0) Insert(Touch.TypedText);
        // Loops over a copy, so listeners run by a key cannot disturb the enumeration.
        foreach (var key in Touch.KeysDown.ToArray())
        {
            // Enter or Escape may have ended the edit, in which case the remaining keys are
            // dropped.
            if (!IsFocused) return;
            HandleKey(key);
        }
    }

    /// <summary>Applies one editing key as if it were pressed.</summary>
    public void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                // The caret steps back first, so Remove takes the character before it: "abc" with
                // the caret at 2 becomes "ac" with the caret at 1.
                _caret--;
                ChangeValue(_value.Remove(_caret, 1));
                break;
            case Key.Delete when _caret < _value.Length:
                ChangeValue(_value.Remove(_caret, 1));
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); break;
            case Key.Right: _caret = Math.Min(_value.Length, _caret + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _value.Length; break;
            case Key.V when Touch.Control:
                string pasted;
                try { pasted = Touch.Clipboard.GetText() ?? string.Empty; }
                catch (Exception e) { Debug.LogException(e); pasted = string.Empty; }
                // Insert skips control characters, so line breaks become spaces first: "a\r\nb"
                // pastes as "a b", not "ab".
                Insert(pasted.Replace("\r", "").Replace('\n', ' '));
                break;
            case Key.Enter:
                DeactivateInputField();
                break;
            case Key.Escape:
                // Restoring first means OnEndEdit receives the old text; OnValueChanged fires too
                // if the text had changed.
                ChangeValue(_valueAtFocus);
                _caret = _value.Length;
                DeactivateInputField();
                break;
        }
        // Restarts the blink, so the caret shows for the next half second.
        _focusTime = Time.UnscaledTime;
    }

    /// <summary>Inserts text at the caret, keeping only the characters the content type accepts.</summary>
    public void Insert(string text)
    {
        var sb = new StringBuilder(_value);
        var caret = _caret;
        foreach (var c in text)
        {
            if (char.IsControl(c)) continue;
            // Counts the text already held: with a limit of 5, inserting "xyz" at the end of "abc"
            // gives "abcxy".
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            // Checked against the text built so far, so in an empty decimal field "1.2.3" goes in
            // as "1.23".
            if (!Accepts(sb, caret, c)) continue;
            sb.Insert(caret, c);
            caret++;
        }
        // Set on the field directly, because CaretPosition would clamp it to the old, shorter
        // text.
        _caret = caret;
        ChangeValue(sb.ToString());
        _focusTime = Time.UnscaledTime;
    }

    private bool Accepts(StringBuilder text, int pos, char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A digit is refused only in front of a leading minus: typing 3 at the start of
                // "-5" would give "3-5".
                if (c is >= '0' and <= '9') return !(pos == 0 && text.Length > 0 && text[0] == '-');
                return c == '-' && pos == 0 && (text.Length == 0 || text[0] != '-');
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return !(pos == 0 && text.Length > 0 && text[0] == '-');
                if (c == '-') return pos == 0 && (text.Length == 0 || text[0] != '-');
                // Allows one decimal point, and not in front of a leading minus.
                if (c == '.') return !text.ToString().Contains('.') && !(pos == 0 && text.Length > 0 && text[0] == '-');
                return false;
            default:
                return true;
        }
    }

    private void ChangeValue(string value)
    {
        // Edits that leave the text as it was, such as an insert with every character refused,
        // raise no event.
        if (value == _value) return;
        _value = value;
        _caret = Math.Clamp(_caret, 0, _value.Length);
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    protected internal override void OnCloned(Component original)
    {
        // Fresh events keep the copy from sharing listeners with the original, and clearing the
        // focus lets its first OnSelect start an edit.
        OnValueChanged = new();
        OnEndEdit = new();
        IsFocused = false;
    }
}
