using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// A red tint over the whole view when the local avatar takes a hit: it comes on at once and fades out within a
/// third of a second. It catches no pointers.
/// </summary>
public sealed class HitFlash : Component
{
    /// <summary>The tint's opacity at the moment of the hit.</summary>
    public const float Peak = 0.36f;
    /// <summary>Seconds the tint takes to fade out.</summary>
    public const float FadeSeconds = 0.35f;

    [NotCopied] private UIImage? _image;
    [NotCopied] private float _left;

    /// <summary>How strong the tint is now, 0 to <see cref="Peak"/>.</summary>
    public float strength => _left <= 0f ? 0f : Peak * _left / FadeSeconds;

    /// <summary>A hit: the tint comes on at full strength.</summary>
    public void Flash()
    {
        _left = FadeSeconds;
        Apply();
    }

    protected override void OnStarted()
    {
        _image = GetComponent<UIImage>();
        Apply();
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - World.Time.DeltaTime);
        Apply();
    }

    private void Apply()
    {
        _image ??= GetComponent<UIImage>();
        if (_image is not null) _image.Color = HudStyle.HitFlash.WithAlpha(strength);
    }
}
