/*
 * Holds the text, caret and focus of an editable line and mirrors them into separate text,
 * placeholder and caret graphics. Focus arrives through the event system: SetSelected calls
 * OnSelect and OnDeselect, and the latter leads to EndEdit. While focused, Update feeds the
 * frame's typed characters and pressed keys through ProcessKeys, then RefreshView brings the
 * graphics up to date. Typing and assignment share the Accepts filter, so both follow the same
 * rules for content and length.
 */
using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Input;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// A one-line text entry. A press on it focuses it (the event system's selection); typed characters go
/// in at the caret through the content filter and the character limit; Backspace, Delete, arrows,
/// Home and End edit; Enter, Escape or a press elsewhere ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    private string _text = "";
    /// <summary>
    /// Index of the character the caret stands before, kept within 0.._text.Length so that Insert
    /// and Remove get a valid position.
    /// </summary>
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    /// <summary>
    /// The string instance last written to TextComponent; null forces the next RefreshView to write
    /// it again.
    /// </summary>
    private string? _shownText;
    /// <summary>
    /// The caret index the bar was last placed for; -1 forces a new placement.
    /// </summary>
    private int _shownCaret = -1;

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    /// <summary>The content; setting it applies the filter and the limit.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Consulted as each character is inserted or assigned; changing it does not filter the text
    /// already held.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the content is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The caret bar; placed and blinked by the field.</summary>
    public Image? Caret { get; set; }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field as a press on it would.</summary>
    public void ActivateInputField() => Ui.Events.SetSelected(GameObject);

    /// <summary>Ends the edit as a press elsewhere would.</summary>
    public void DeactivateInputField()
    {
        // Clearing the selection reaches EndEdit through OnDeselect. When the selection is already
        // elsewhere no such call would come, so the edit is ended directly.
        if (ReferenceEquals(Ui.Events.Selected, GameObject))
            Ui.Events.SetSelected(null);
        else
            EndEdit();
    }

    public void OnSelect()
    {
        if (!IsInteractable() || _focused)
            return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Clock.RealtimeSinceStartup;
    }

    public void OnDeselect() => EndEdit();

    protected override void OnEnable()
    {
        base.OnEnable();
        _shownText = null;
        RefreshView();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused)
            DeactivateInputField();
    }

    protected override void Update()
    {
        base.Update();
        if (_focused)
        {
            // Losing interactability in mid-edit ends the edit before this frame's keys are
            // applied.
            if (!IsInteractable())
                DeactivateInputField();
            else
                ProcessKeys();
        }
        RefreshView();
    }

    private void ProcessKeys()
    {
        bool changed = false;
        // Typed characters go in before the keys are handled, so text typed in the same frame as
        // Enter is part of what OnEndEdit reports.
        string typed = Input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c))
                continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
                break;
            if (!Accepts(_text, _caret, c, ContentType))
                continue;
            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            changed = true;
        }

        var keys = Input.KeysPressed;
        bool end = false;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when _caret > 0:
                    _text = _text.Remove(_caret - 1, 1);
                    _caret--;
                    changed = true;
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, 1);
                    changed = true;
                    break;
                case Key.Left:
                    _caret = Math.Max(0, _caret - 1);
                    break;
                case Key.Right:
                    _caret = Math.Min(_text.Length, _caret + 1);
                    break;
                case Key.Home:
                    _caret = 0;
                    break;
                case Key.End:
                    _caret = _text.Length;
                    break;
                // Both keys keep the edited text; Escape does not restore the earlier content.
                case Key.Enter:
                case Key.Escape:
                    end = true;
                    break;
            }
        }
        if (changed || keys.Count > 0 || typed.Length > 0)
            _blinkStart = Clock.RealtimeSinceStartup;
        // Raised at most once a frame from here, however many characters changed, and before
        // OnEndEdit.
        if (changed)
            OnValueChanged?.Invoke(_text);
        if (end)
            DeactivateInputField();
    }

    private void EndEdit()
    {
        if (!_focused)
            return;
        // Cleared before the event, so a listener that deactivates the field again does not raise
        // OnEndEdit twice.
        _focused = false;
        RefreshView();
        OnEndEdit?.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
                break;
            char c = value[i];
            // Each character is judged against what has been kept so far, as if typed at the end:
            // "1-2.5.3" as a DecimalNumber becomes "12.53", and a limit of 4 cuts it to "12.5".
            if (!char.IsControl(c) && Accepts(sb.ToString(), sb.Length, c, ContentType))
                sb.Append(c);
        }
        string filtered = sb.ToString();
        _caret = Math.Min(_caret, filtered.Length);
        // Unchanged content raises nothing, so a listener may assign the same text back without
        // looping.
        if (filtered == _text)
            return;
        _text = filtered;
        if (_focused)
            _caret = _text.Length;
        RefreshView();
        if (notify)
            OnValueChanged?.Invoke(_text);
    }

    /// <summary>Whether <paramref name="c"/> may go into <paramref name="text"/> at <paramref name="pos"/>.</summary>
    private static bool Accepts(string text, int pos, char c, InputContentType type)
    {
        switch (type)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                // Nothing goes in front of a leading minus sign.
                if (pos == 0 && text.Length > 0 && text[0] == '-')
                    return false;
                if (c >= '0' && c <= '9')
                    return true;
                // A minus typed at the front of "5" gives "-5"; in front of "-5" it was already
                // refused above.
                if (c == '-')
                    return pos == 0;
                if (c == '.' && type == InputContentType.DecimalNumber)
                    return text.IndexOf('.') < 0;
                return false;
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    private void RefreshView()
    {
        var text = TextComponent;
        // Comparing references is enough because strings are immutable and each edit stores a new
        // instance.
        if (text != null && !ReferenceEquals(_shownText, _text))
        {
            text.Value = _text;
            _shownText = _text;
            // New text can move the glyphs even when the caret index stays the same, so the bar
            // must be placed again.
            _shownCaret = -1;
        }
        if (Placeholder != null)
            Placeholder.Enabled = _text.Length == 0;
        var caret = Caret;
        if (caret == null)
            return;
        // The phase runs from 0 to 2 and the bar shows during the first half. At a rate of 0.85 a
        // cycle lasts about 1.18 seconds, lit for the first 0.59; resetting _blinkStart therefore
        // shows the caret at once.
        bool visible = _focused && ((Clock.RealtimeSinceStartup - _blinkStart) * CaretBlinkRate * 2f % 2f) < 1f;
        caret.Enabled = visible;
        if (visible && text != null && _shownCaret != _caret)
        {
            _shownCaret = _caret;
            var p = text.GetCaretPosition(_caret);
            var rect = text.Rect.Rect;
            caret.Rect.AnchorMin = caret.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            // Subtracting the rect's centre turns the caret point into an offset that suits the
            // centred anchors.
            caret.Rect.AnchoredPosition = p - rect.Center + new Vector2(1f, 0f);
            // Font size 20 gives a bar 2 wide, the minimum, and 22 high.
            caret.Rect.SizeDelta = new Vector2(MathF.Max(2f, text.FontSize * 0.08f), text.FontSize * 1.1f);
        }
    }
}
