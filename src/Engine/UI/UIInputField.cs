using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus; while focused it takes the typed characters of
/// <see cref="World.Input"/> (any Unicode text, control characters dropped), Backspace and Delete remove a
/// character (a surrogate pair as one), Left / Right / Home / End move the caret, Enter submits and Escape ends
/// the editing. <see cref="CharacterLimit"/> caps the length in characters (0: no limit). <see cref="OnEndEdit"/>
/// hears the text whenever the editing ends, however it ends.
/// </summary>
public sealed class UIInputField : Component, IRaycastTarget, IPointerDownHandler, IUIDrawableAfterChildren, IUINavigable
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    private string _text = "";
    private int _characterLimit;
    [NotCopied] private int _caret;
    [NotCopied] private bool _focused;
    [NotCopied] private double _blinkStart;
    [NotCopied] private Key _repeatKey;
    [NotCopied] private double _repeatAt;
    [NotCopied] private readonly StringBuilder _edit = new();
    [NotCopied] private readonly UIEvent<string> _onValueChanged = new();
    [NotCopied] private readonly UIEvent<string> _onSubmit = new();
    [NotCopied] private readonly UIEvent<string> _onEndEdit = new();
    [NotCopied] private string? _caretPrefix;

    /// <summary>Shows the entered text; set by the template or by <see cref="UIBuild.InputField"/>.</summary>
    public UIText? TextComponent { get; set; }
    /// <summary>Shown instead of the text while the text is empty.</summary>
    public UIText? Placeholder { get; set; }
    public Color CaretColor { get; set; } = Color.White;
    public bool Interactable { get; set; } = true;
    public bool RaycastTarget => true;

    public UIEvent<string> OnValueChanged => _onValueChanged;
    /// <summary>Told the text when Enter is pressed while the field is focused.</summary>
    public UIEvent<string> OnSubmit => _onSubmit;
    /// <summary>Told the text when the field loses the focus: Enter, Escape, a press elsewhere, or switched off.</summary>
    public UIEvent<string> OnEndEdit => _onEndEdit;

    public bool IsFocused => _focused;
    public int CaretPosition => Math.Min(_caret, _text.Length);

    /// <summary>The entered text; setting it cuts it to the limit and puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = TextEditing.Truncate(value ?? "", _characterLimit);
            _caret = _text.Length;
            RefreshDisplay();
        }
    }

    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && TextEditing.CountCharacters(_text) > _characterLimit) Text = _text;
        }
    }

    /// <summary>Gives this field the keyboard focus (or takes it away).</summary>
    public void Focus(bool focused = true)
    {
        if (!HasWorld) return;
        var events = UIEventSystem.Of(World);
        if (focused) events.SetFocus(this);
        else if (ReferenceEquals(events.Focused, this)) events.SetFocus(null);
    }

    internal void NotifyFocusChanged(bool focused)
    {
        bool ended = _focused && !focused;
        _focused = focused;
        _caret = _text.Length;
        if (HasWorld) _blinkStart = World.Time.RealtimeSinceStartup;
        _repeatKey = Key.None;
        if (ended) _onEndEdit.Invoke(_text);
    }

    bool IUINavigable.CanNavigate => Interactable;
    void IUINavigable.NavigateSubmit() => Focus();
    bool IUINavigable.NavigateSideways(int direction) => false;

    public void OnPointerDown(PointerEventData data) { }

    protected override void OnEnabled() => RefreshDisplay();

    protected override void OnDisabled() => Focus(false);

    protected override void OnFrame()
    {
        if (!_focused) return;
        if (!Interactable) { Focus(false); return; }
        var input = World.Input;
        bool changed = false;
        for (int i = 0; i < input.TypedLength; i++)
        {
            char c = input.TypedChar(i);
            if (char.IsHighSurrogate(c) && i + 1 < input.TypedLength && char.IsLowSurrogate(input.TypedChar(i + 1)))
            {
                changed |= Insert(c, input.TypedChar(i + 1));
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                changed |= Insert(c, '\0');
            }
        }
        if (KeyFires(input, Key.Backspace)) changed |= RemoveBeforeCaret();
        if (KeyFires(input, Key.Delete)) changed |= RemoveAfterCaret();
        if (KeyFires(input, Key.Left)) MoveCaret(-1);
        if (KeyFires(input, Key.Right)) MoveCaret(+1);
        if (input.WasKeyPressed(Key.Home)) SetCaret(0);
        if (input.WasKeyPressed(Key.End)) SetCaret(_text.Length);
        if (changed)
        {
            RefreshDisplay();
            _onValueChanged.Invoke(_text);
        }
        // The presses that end the editing are taken: they do not also act on what is around the field.
        if (input.TakeKeyPress(Key.Enter))
        {
            _onSubmit.Invoke(_text);
            Focus(false);
        }
        else if (input.TakeKeyPress(Key.Escape)) Focus(false);
    }

    // A held key repeats after a short delay, as text entry does everywhere.
    private bool KeyFires(InputState input, Key key)
    {
        double now = World.Time.RealtimeSinceStartup;
        if (input.WasKeyPressed(key)) { _repeatKey = key; _repeatAt = now + RepeatDelay; return true; }
        if (_repeatKey != key) return false;
        if (!input.IsKeyDown(key)) { _repeatKey = Key.None; return false; }
        if (now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    private bool Insert(char c, char low)
    {
        if (_characterLimit > 0 && TextEditing.CountCharacters(_text) >= _characterLimit) return false;
        int caret = CaretPosition;
        _edit.Clear().Append(_text, 0, caret).Append(c);
        if (low != '\0') _edit.Append(low);
        _edit.Append(_text, caret, _text.Length - caret);
        _text = _edit.ToString();
        SetCaret(caret + (low != '\0' ? 2 : 1));
        return true;
    }

    private bool RemoveBeforeCaret()
    {
        int caret = CaretPosition;
        if (caret == 0) return false;
        int n = caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) && char.IsHighSurrogate(_text[caret - 2]) ? 2 : 1;
        _text = _text.Remove(caret - n, n);
        SetCaret(caret - n);
        return true;
    }

    private bool RemoveAfterCaret()
    {
        int caret = CaretPosition;
        if (caret >= _text.Length) return false;
        int n = caret + 1 < _text.Length && char.IsHighSurrogate(_text[caret]) && char.IsLowSurrogate(_text[caret + 1]) ? 2 : 1;
        _text = _text.Remove(caret, n);
        SetCaret(caret);
        return true;
    }

    private void MoveCaret(int direction)
    {
        int caret = CaretPosition + direction;
        if (caret > 0 && caret < _text.Length && char.IsLowSurrogate(_text[caret])) caret += direction;
        SetCaret(caret);
    }

    private void SetCaret(int caret)
    {
        _caret = Math.Clamp(caret, 0, _text.Length);
        _caretPrefix = null;
        if (HasWorld) _blinkStart = World.Time.RealtimeSinceStartup;
    }

    private void RefreshDisplay()
    {
        _caretPrefix = null;
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null && IsAlive(Placeholder)) Placeholder.Object.SetActive(_text.Length == 0);
    }

    public void DrawUIAfterChildren(in UIDrawContext context)
    {
        if (!_focused || TextComponent is null || !HasWorld) return;
        double blink = World.Time.RealtimeSinceStartup - _blinkStart;
        if (blink % 1.0 >= 0.5) return;
        var textRect = TextComponent.GetComponent<UIRect>()?.ScreenRect ?? context.ScreenRect;
        float size = TextComponent.FontSize * context.Scale;
        var painter = context.Painter;
        _caretPrefix ??= _text[..CaretPosition];
        float prefixWidth = painter.MeasureText(_caretPrefix, size).X;
        float fullWidth = painter.MeasureText(_text, size).X;
        float start = AlignmentMath.Horizontal(TextComponent.Alignment) switch
        {
            0 => textRect.X,
            1 => textRect.X + (textRect.Width - fullWidth) * 0.5f,
            _ => textRect.XMax - fullWidth,
        };
        float top = AlignmentMath.Vertical(TextComponent.Alignment) switch
        {
            0 => textRect.Y,
            1 => textRect.Y + (textRect.Height - size) * 0.5f,
            _ => textRect.YMax - size,
        };
        painter.FillRect(start + prefixWidth, top, Math.Max(1f, 2f * context.Scale), size, CaretColor);
    }
}
