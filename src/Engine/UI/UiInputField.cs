using System.Numerics;
using System.Text;

namespace Crawlsim.Engine.UI;

public enum UiContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    Integer,
    /// <summary>Digits, one decimal separator ('.' or ','), a minus sign only in front.</summary>
    Decimal,
}

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the caret (filtered by the
/// content type, up to the character limit), backspace and delete remove, the arrow, home and end
/// keys move the caret. Enter ends the edit; so does a press anywhere else and Escape (which first
/// puts back the text the edit began with). Every change runs <see cref="OnValueChanged"/>; the end
/// of an edit runs <see cref="OnEndEdit"/> with the text.
/// </summary>
public sealed class UiInputField : Component, IPointerClickReceiver
{
    private string _text = "";
    private string _textAtFocus = "";
    private int _caret;
    private double _blinkStart;
    private readonly StringBuilder _edit = new();

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text; the field writes it.</summary>
    public UiText? TextView { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public UiText? PlaceholderView { get; set; }

    public UiContentType ContentType { get; set; } = UiContentType.Standard;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => IsRunning && Runtime.Ui.FocusedField == this;

    /// <summary>Caret position: the number of characters before it.</summary>
    public int CaretIndex
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Runtime.RealTimeSinceStartup; }
    }

    /// <summary>The caret blinks while focused: on for half a second, off for half a second, on again after each key.</summary>
    public bool CaretVisible => IsFocused && (Runtime.RealTimeSinceStartup - _blinkStart) % 1.0 < 0.5;

    public override void OnActivate() => Refresh();

    public override void OnDeactivate()
    {
        if (Runtime.Ui.FocusedField == this) EndEdit();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsFocused) Focus();
        if (IsFocused && TextView != null && _text.Length > 0) CaretIndex = CaretIndexAt(e.Position);
    }

    /// <summary>The caret place nearest a screen point on the text's first line.</summary>
    public int CaretIndexAt(Vector2 screen)
    {
        if (TextView == null || _text.Length == 0) return _text.Length;
        var rect = TextView.Rect;
        var size = rect.LayoutSize;
        float x = rect.ScreenToLocal(screen).X;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(TextView.CaretPosition(i, size).X - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Starts editing, with the caret at the end.</summary>
    public void Focus()
    {
        if (!Interactable || !IsRunning) return;
        var ui = Runtime.Ui;
        if (ui.FocusedField == this) return;
        ui.FocusedField?.EndEdit();
        ui.FocusedField = this;
        _textAtFocus = _text;
        CaretIndex = _text.Length;
    }

    /// <summary>Stops editing and runs <see cref="OnEndEdit"/> (nothing when not focused).</summary>
    public void EndEdit()
    {
        var ui = Object.Runtime.Ui;
        if (ui.FocusedField != this) return;
        ui.FocusedField = null;
        OnEndEdit.Invoke(_text);
    }

    internal void ApplyInput(IUiInput input)
    {
        if (!Interactable) { EndEdit(); return; }
        int typed = input.TypedCount;
        if (typed > 0)
        {
            _edit.Clear().Append(_text);
            int caret = Math.Clamp(_caret, 0, _edit.Length);
            for (int i = 0; i < typed; i++)
            {
                char c = input.GetTyped(i);
                if (CharacterLimit > 0 && _edit.Length >= CharacterLimit) break;
                if (!Accepts(c, caret)) continue;
                _edit.Insert(caret, c);
                caret++;
            }
            if (_edit.Length != _text.Length) Change(_edit.ToString(), caret);
        }
        int keys = input.EditKeyCount;
        for (int i = 0; i < keys; i++)
        {
            switch (input.GetEditKey(i))
            {
                case UiEditKey.Backspace:
                    if (_caret > 0) Change(_text.Remove(_caret - 1, 1), _caret - 1);
                    break;
                case UiEditKey.Delete:
                    if (_caret < _text.Length) Change(_text.Remove(_caret, 1), _caret);
                    break;
                case UiEditKey.Left: CaretIndex = _caret - 1; break;
                case UiEditKey.Right: CaretIndex = _caret + 1; break;
                case UiEditKey.Home: CaretIndex = 0; break;
                case UiEditKey.End: CaretIndex = _text.Length; break;
                case UiEditKey.Enter:
                    EndEdit();
                    return;
                case UiEditKey.Escape:
                    if (_text != _textAtFocus) Change(_textAtFocus, _textAtFocus.Length);
                    EndEdit();
                    return;
            }
            if (!IsFocused) return;
        }
    }

    /// <summary>True when <paramref name="c"/> may go in at <paramref name="at"/> of the text being edited.</summary>
    private bool Accepts(char c, int at)
    {
        if (char.IsControl(c)) return false;
        switch (ContentType)
        {
            case UiContentType.Integer:
                if (c >= '0' && c <= '9') return !(at == 0 && _edit.Length > 0 && _edit[0] == '-');
                return c == '-' && at == 0 && !(_edit.Length > 0 && _edit[0] == '-');
            case UiContentType.Decimal:
                if (c >= '0' && c <= '9') return !(at == 0 && _edit.Length > 0 && _edit[0] == '-');
                if (c == '-') return at == 0 && !(_edit.Length > 0 && _edit[0] == '-');
                if (c == '.' || c == ',')
                {
                    for (int i = 0; i < _edit.Length; i++) if (_edit[i] == '.' || _edit[i] == ',') return false;
                    return !(at == 0 && _edit.Length > 0 && _edit[0] == '-');
                }
                return false;
            default:
                return true;
        }
    }

    private void Change(string text, int caret)
    {
        _text = text;
        CaretIndex = caret;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (IsFocused) _caret = _text.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextView != null) TextView.Text = _text;
        if (PlaceholderView != null && PlaceholderView.Object.ActiveSelf != (_text.Length == 0))
            PlaceholderView.Object.SetActive(_text.Length == 0);
    }
}
