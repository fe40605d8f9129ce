namespace Engine.UI;

/// <summary>
/// A clickable element. A click (press and release over the button) calls the <see cref="OnClick"/> listeners
/// while the button is interactable. The target image is tinted while pressed and while not interactable.
/// </summary>
public sealed class UIButton : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IUINavigable
{
    private bool _interactable = true;
    [NotCopied] private readonly UIEvent _onClick = new();
    [NotCopied] private int _pressedPointers;

    /// <summary>The image tinted for the pressed and disabled looks; the image on the same object when not set.</summary>
    public UIImage? TargetImage { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Listeners stay for the life of the button; copies of a template start without listeners.</summary>
    public UIEvent OnClick => _onClick;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressedPointers = 0;
            ApplyTint();
        }
    }

    public bool IsPressed => _pressedPointers > 0;
    public bool RaycastTarget => true;

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled) _onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!_interactable) return;
        _pressedPointers++;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (_pressedPointers > 0) _pressedPointers--;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData data) => Click();

    bool IUINavigable.CanNavigate => _interactable;
    void IUINavigable.NavigateSubmit() => Click();
    bool IUINavigable.NavigateSideways(int direction) => false;

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        _pressedPointers = 0;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var image = TargetImage ?? (IsAlive(this) ? GetComponent<UIImage>() : null);
        if (image is null) return;
        image.Tint = !_interactable ? DisabledTint : _pressedPointers > 0 ? PressedTint : NormalTint;
    }
}
