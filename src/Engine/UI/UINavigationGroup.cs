using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Keyboard and gamepad navigation among the elements under its object (<see cref="IUINavigable"/>, in hierarchy
/// order): Tab / Down / d-pad down select the next, Shift+Tab / Up / d-pad up the previous, Left and Right step
/// the selected element (a slider) or else move like Up and Down, Enter or the south button press the selected
/// element (typing, Backspace or Delete on a selected text field starts editing it), and Escape or the east button call
/// <see cref="OnCancel"/> (a group nobody listens to for that leaves those presses to others). Until something is
/// selected, or when the selected element can no longer be used, the first usable element is. Only one group takes input: the one on the canvas drawn in front, and among those on
/// canvases of one sort order the one enabled last (a dialog opened over a menu takes it from the menu; a screen
/// that comes on behind an open menu does not); none does while an input field is being typed into. Presses it acts on are taken from the input, so nothing else acts on them in that frame.
/// A frame is drawn around the selected element.
/// </summary>
public sealed class UINavigationGroup : Component, IUIDrawableAfterChildren
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.08f;

    [NotCopied] private readonly UIEvent _onCancel = new();
    [NotCopied] private readonly List<Component> _members = new();
    [NotCopied] private Component? _selected;
    [NotCopied] private int _repeatDirection;
    [NotCopied] private bool _repeatSideways;
    [NotCopied] private double _repeatAt;

    public Color HighlightColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    /// <summary>Thickness of the frame around the selected element, in canvas units.</summary>
    public float HighlightThickness { get; set; } = 3f;

    /// <summary>Escape or the gamepad's east button: backing out of this group.</summary>
    public UIEvent OnCancel => _onCancel;

    /// <summary>The selected element (a component that is <see cref="IUINavigable"/>), or null.</summary>
    public Component? Selected
    {
        get
        {
            // A group's elements come on after the group itself, and a button may become usable later (a start
            // button after signing in): the first usable one stands in until another is chosen.
            if (_selected is not { } s || !IsMember(s)) SelectFirst();
            return _selected;
        }
    }

    /// <summary>Whether this group takes the navigation keys now.</summary>
    public bool IsActiveGroup => HasWorld && ReferenceEquals(UIEventSystem.Of(World).ActiveNavigation, this);

    /// <summary>Selects an element under this group; an element that is not one is ignored.</summary>
    public void Select(Component? element)
    {
        if (element is null) { _selected = null; return; }
        if (element is IUINavigable && IsUnder(element)) _selected = element;
    }

    /// <summary>Selects the first element that can be selected now.</summary>
    public void SelectFirst()
    {
        Collect();
        _selected = _members.Count > 0 ? _members[0] : null;
    }

    protected override void OnEnabled()
    {
        UIEventSystem.Of(World).PushNavigation(this);
        _selected = null;
    }

    protected override void OnDisabled()
    {
        if (HasWorld) UIEventSystem.Of(World).RemoveNavigation(this);
        _repeatDirection = 0;
    }

    /// <summary>Acts on this frame's navigation input; called by the event system for the active group.</summary>
    internal void HandleInput(InputState input, double now)
    {
        if (_onCancel.ListenerCount > 0 && (input.TakeKeyPress(Key.Escape) | input.TakeGamepadButtonPress(GamepadButton.East)))
        {
            _onCancel.Invoke();
            return;
        }
        // Moves first: a move and Enter that land in one frame press the element moved to.
        if (input.TakeKeyPress(Key.Tab)) Move(input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? -1 : 1);
        int vertical = Direction(input, now, Key.Down, Key.Up, GamepadButton.DPadDown, GamepadButton.DPadUp, sideways: false);
        if (vertical != 0) Move(vertical);
        int sideways = Direction(input, now, Key.Right, Key.Left, GamepadButton.DPadRight, GamepadButton.DPadLeft, sideways: true);
        if (sideways != 0 && !(Selected is IUINavigable selected && selected.NavigateSideways(sideways))) Move(sideways);
        if (input.TakeKeyPress(Key.Enter) | input.TakeGamepadButtonPress(GamepadButton.South))
        {
            if (Selected is IUINavigable target) target.NavigateSubmit();
        }
        // Typing (or erasing) on a selected text field edits it, as a person who moved to it expects: it takes the
        // focus now, in the input phase, so it reads this frame's characters and keys itself.
        else if (Selected is UIInputField { Interactable: true } field && (TypesText(input) || Erases(input))) field.Focus();
    }

    private static bool Erases(InputState input) => input.WasKeyPressed(Key.Backspace) || input.WasKeyPressed(Key.Delete);

    private static bool TypesText(InputState input)
    {
        for (int i = 0; i < input.TypedLength; i++)
            if (!char.IsControl(input.TypedChar(i))) return true;
        return false;
    }

    // +1 / -1 on a fresh press of either key, and again while it is held, after a delay; 0 otherwise.
    private int Direction(InputState input, double now, Key plusKey, Key minusKey, GamepadButton plusPad, GamepadButton minusPad, bool sideways)
    {
        bool plusPressed = input.TakeKeyPress(plusKey) | input.TakeGamepadButtonPress(plusPad);
        bool minusPressed = input.TakeKeyPress(minusKey) | input.TakeGamepadButtonPress(minusPad);
        int pressed = plusPressed ? 1 : minusPressed ? -1 : 0;
        if (pressed != 0)
        {
            _repeatDirection = pressed;
            _repeatSideways = sideways;
            _repeatAt = now + RepeatDelay;
            return pressed;
        }
        if (_repeatDirection == 0 || _repeatSideways != sideways) return 0;
        bool held = _repeatDirection > 0
            ? input.IsKeyDown(plusKey) || input.IsGamepadButtonDown(plusPad)
            : input.IsKeyDown(minusKey) || input.IsGamepadButtonDown(minusPad);
        if (!held) { _repeatDirection = 0; return 0; }
        if (now < _repeatAt) return 0;
        _repeatAt = now + RepeatInterval;
        return _repeatDirection;
    }

    private void Move(int direction)
    {
        var from = Selected;
        Collect();
        if (_members.Count == 0) { _selected = null; return; }
        int index = from is null ? -1 : _members.IndexOf(from);
        if (index < 0) index = direction > 0 ? -1 : 0;
        index = ((index + direction) % _members.Count + _members.Count) % _members.Count;
        _selected = _members[index];
    }

    private bool IsMember(Component c) =>
        IsAlive(c) && c.IsActiveAndEnabled && c is IUINavigable { CanNavigate: true } && IsUnder(c);

    private bool IsUnder(Component c) => ReferenceEquals(c.Object, Object) || c.Object.IsDescendantOf(Object);

    private void Collect()
    {
        _members.Clear();
        Collect(Object);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUINavigable { CanNavigate: true } && components[i].IsActiveAndEnabled) _members.Add(components[i]);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i));
    }

    public void DrawUIAfterChildren(in UIDrawContext context)
    {
        if (Selected is not { } selected || !IsActiveGroup) return;
        if (selected.GetComponent<UIRect>() is not { } rect) return;
        var r = rect.ScreenRect;
        float t = HighlightThickness * context.Scale;
        context.Painter.DrawRectOutline(r.X - 2f * t, r.Y - 2f * t, r.Width + 4f * t, r.Height + 4f * t, t, HighlightColor);
    }
}
