namespace Engine.UI;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/> that a press or a drag
/// along the slider's rectangle sets, and Left / Right (through a <see cref="UINavigationGroup"/>) step by
/// <see cref="KeyStep"/>. <see cref="OnValueChanged"/> hears every change as it happens (to apply it live);
/// <see cref="OnCommit"/> hears the value once a change is finished (the pointer lifted, a step taken), which
/// is the moment to store it. The fill image is filled to the value's fraction and the handle sits at it.
/// </summary>
public sealed class UISlider : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IDragHandler, IUINavigable
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    [NotCopied] private readonly UIEvent<float> _onValueChanged = new();
    [NotCopied] private readonly UIEvent<float> _onCommit = new();
    [NotCopied] private float _valueAtPress;
    [NotCopied] private bool _pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>Values are rounded to whole numbers (a percentage).</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>The change of one Left / Right step.</summary>
    public float KeyStep { get; set; } = 0.05f;
    /// <summary>Filled horizontally to the value's fraction of the range.</summary>
    public UIImage? FillImage { get; set; }
    /// <summary>Anchored at the value's fraction along the slider.</summary>
    public UIRect? Handle { get; set; }
    public bool RaycastTarget => true;

    public UIEvent<float> OnValueChanged => _onValueChanged;
    public UIEvent<float> OnCommit => _onCommit;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; if (_maxValue < value) _maxValue = value; SetValueWithoutNotify(_value); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = Math.Max(value, _minValue); SetValueWithoutNotify(_value); }
    }

    /// <summary>The value; setting it clamps (and rounds) it and tells the listeners when it changed.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float old = _value;
            SetValueWithoutNotify(value);
            if (_value != old) _onValueChanged.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;

    /// <summary>Sets the value (clamped, rounded) and the look without telling anyone: for showing a stored value.</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value)) value = _minValue;
        value = Math.Clamp(value, _minValue, _maxValue);
        if (WholeNumbers) value = MathF.Round(value);
        _value = value;
        Refresh();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!Interactable) return;
        _pressed = true;
        _valueAtPress = _value;
        SetFromScreen(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (_pressed) SetFromScreen(data);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!_pressed) return;
        _pressed = false;
        if (_value != _valueAtPress) _onCommit.Invoke(_value);
    }

    bool IUINavigable.CanNavigate => Interactable;
    void IUINavigable.NavigateSubmit() { }

    bool IUINavigable.NavigateSideways(int direction)
    {
        if (!Interactable) return false;
        float old = _value;
        float step = WholeNumbers ? Math.Max(1f, MathF.Round(KeyStep)) : KeyStep;
        Value = _value + Math.Sign(direction) * step;
        if (_value != old) _onCommit.Invoke(_value);
        return true;
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled() => _pressed = false;

    private void SetFromScreen(PointerEventData data)
    {
        var rect = GetComponent<UIRect>();
        if (rect is null || !rect.ScreenPointToLocal(data.Position, out var local)) return;
        var area = rect.LocalRect;
        if (area.Width <= 0f) return;
        float t = Math.Clamp((local.X - area.X) / area.Width, 0f, 1f);
        Value = _minValue + t * (_maxValue - _minValue);
    }

    private void Refresh()
    {
        float t = NormalizedValue;
        if (FillImage is not null && IsAlive(FillImage))
        {
            FillImage.FillMethod = ImageFillMethod.Horizontal;
            FillImage.FillAmount = t;
        }
        if (Handle is not null && IsAlive(Handle))
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = t };
            Handle.AnchorMax = Handle.AnchorMax with { X = t };
        }
    }
}
