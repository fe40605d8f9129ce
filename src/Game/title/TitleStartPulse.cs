using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Makes the start button breathe (a slow, slight swell) while it can be pressed, and keeps it still at its own
/// size while it cannot. Uses real time, so it moves even while the game's time is stopped.
/// </summary>
public sealed class TitleStartPulse : Component
{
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
    }
}
