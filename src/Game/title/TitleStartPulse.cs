using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Makes the start button breathe (a slow, slight swell) over its drop shadow while it can be pressed, and keeps
/// it still at its own size, without the shadow, while it cannot. Uses real time, so it moves even while the
/// game's time is stopped.
/// </summary>
public sealed class TitleStartPulse : Component
{
    /// <summary>The button's drop shadow, shown while the button can be pressed; it swells with the button.</summary>
    public UIRect? shadow;

    public const float Amount = 0.05f;
    public const float PeriodSeconds = 1.4f;

    [NotCopied] private UIButton? _button;
    [NotCopied] private UIRect? _rect;
    [NotCopied] private Vector2 _size;

    protected override void OnStarted()
    {
        _button = GetComponent<UIButton>();
        _rect = GetComponent<UIRect>();
        _size = _rect?.SizeDelta ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (_button is null || _rect is null) return;
        float scale = 1f;
        if (_button.Interactable)
        {
            double phase = World.Time.RealtimeSinceStartup % PeriodSeconds / PeriodSeconds;
            scale += Amount * 0.5f * (1f - MathF.Cos((float)(phase * 2.0 * Math.PI)));
        }
        _rect.SizeDelta = _size * scale;
        if (shadow is not null)
        {
            shadow.SizeDelta = _rect.SizeDelta;
            if (shadow.Object.ActiveSelf != _button.Interactable) shadow.Object.SetActive(_button.Interactable);
        }
    }
}
