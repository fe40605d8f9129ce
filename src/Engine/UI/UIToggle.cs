namespace Engine.UI;

/// <summary>
/// An on / off switch: a click (or Enter through a <see cref="UINavigationGroup"/>) flips it while it is
/// interactable, and <see cref="OnValueChanged"/> hears the new state. It shows its state by colouring
/// <see cref="TargetImage"/> and sliding <see cref="Knob"/> to the right (on) or the left (off).
/// </summary>
public sealed class UIToggle : Component, IRaycastTarget, IPointerClickHandler, IUINavigable
{
    private bool _isOn;
    [NotCopied] private readonly UIEvent<bool> _onValueChanged = new();

    public bool Interactable { get; set; } = true;
    public UIImage? TargetImage { get; set; }
    public UIRect? Knob { get; set; }
    public Color OnColor { get; set; } = new(0.25f, 0.7f, 0.35f, 1f);
    public Color OffColor { get; set; } = new(0.35f, 0.36f, 0.4f, 1f);
    public bool RaycastTarget => true;

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>The state; setting a new one shows it and tells the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            _onValueChanged.Invoke(value);
        }
    }

    /// <summary>Shows a state without telling anyone: for showing a stored setting.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    /// <summary>Flips the state, as a click does; nothing while not interactable.</summary>
    public void Toggle()
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData data) => Toggle();

    bool IUINavigable.CanNavigate => Interactable;
    void IUINavigable.NavigateSubmit() => Toggle();
    bool IUINavigable.NavigateSideways(int direction) => false;

    protected override void OnEnabled() => Refresh();

    private void Refresh()
    {
        if (TargetImage is not null && IsAlive(TargetImage)) TargetImage.Color = _isOn ? OnColor : OffColor;
        if (Knob is not null && IsAlive(Knob))
        {
            // Centred in the left or right half of a track twice as wide as it is tall.
            float x = _isOn ? 0.75f : 0.25f;
            Knob.AnchorMin = Knob.AnchorMin with { X = x };
            Knob.AnchorMax = Knob.AnchorMax with { X = x };
        }
    }
}
