using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Drops the title art into place when the screen opens: it starts above its place, falls with a slight
/// overshoot and settles, then this component switches itself off. Follows scaled time, like the fade-in.
/// </summary>
public sealed class TitleArtIntro : Component
{
    public float delaySeconds = 0.25f;
    public float durationSeconds = 0.7f;
    /// <summary>How far above its place the art starts, in canvas units.</summary>
    public float dropHeight = 220f;

    [NotCopied] private UIRect? _rect;
    [NotCopied] private Vector2 _home;
    [NotCopied] private float _time;

    /// <summary>The art has reached its place.</summary>
    public bool IsDone => _rect is not null && !Enabled;

    protected override void OnStarted()
    {
        _rect = GetComponent<UIRect>();
        if (_rect is null) return;
        _home = _rect.AnchoredPosition;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_rect is null) return;
        _time += World.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp((_time - delaySeconds) / durationSeconds, 0f, 1f);
        _rect!.AnchoredPosition = _home + new Vector2(0f, dropHeight * (1f - EaseOutBack(t)));
        if (t >= 1f) Enabled = false;
    }

    // Overshoots its end a little before settling on it.
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
