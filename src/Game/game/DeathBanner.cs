using System.Globalization;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The moment the player's game ends: over the frozen view a band with "YOU WERE KILLED" and the kills of this
/// life and in all, while the view behind slowly darkens; by the time the game goes (the network shuts down and
/// every character vanishes) the view is covered, and the fade to the title follows over the banner. It catches
/// no pointers.
/// </summary>
public sealed class DeathBanner : Component
{
    public const string Caption = "YOU WERE KILLED";
    /// <summary>Seconds the banner takes to come in.</summary>
    public const float ComeInSeconds = 0.4f;
    /// <summary>How dark the view behind gets while the banner stands.</summary>
    public const float VeilShade = 0.45f;
    /// <summary>Over these last seconds before the game goes the view behind turns fully dark.</summary>
    public const float CoverSeconds = 0.6f;

    internal UIImage? _veil;
    internal UIImage? _band;
    internal UIText? _caption;
    internal UIText? _captionShadow;
    internal UIText? _detail;
    [NotCopied] private float _shownFor = -1f;
    [NotCopied] private float _untilGone;

    /// <summary>Whether the banner is up.</summary>
    public bool isShown => _shownFor >= 0f;

    /// <summary>The view behind the banner: 0 untouched, 1 covered.</summary>
    public float veil => _veil?.Color.A ?? 0f;

    /// <summary>The line under the caption.</summary>
    public string detail => _detail?.Text ?? "";

    /// <summary>Puts the banner up; the game goes <paramref name="secondsUntilGone"/> from now.</summary>
    public void Show(int killsThisLife, int killsInAll, float secondsUntilGone)
    {
        _shownFor = 0f;
        _untilGone = secondsUntilGone;
        if (_detail is not null)
            _detail.Text = string.Create(CultureInfo.InvariantCulture, $"THIS LIFE {killsThisLife}KILL    TOTAL {killsInAll}KILL");
        Object.SetActive(true);
        Apply();
    }

    protected override void OnFrame()
    {
        if (_shownFor < 0f) return;
        _shownFor += World.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float comeIn = MathX.Clamp01(_shownFor / ComeInSeconds);
        float cover = MathX.Clamp01((_shownFor - (_untilGone - CoverSeconds)) / CoverSeconds);
        if (_veil is not null) _veil.Color = HudStyle.DeathVeil.WithAlpha(VeilShade * comeIn + (1f - VeilShade) * cover);
        if (_band is not null) _band.Color = HudStyle.DeathBand.WithAlpha(HudStyle.DeathBand.A * comeIn);
        if (_caption is not null) _caption.Color = HudStyle.DeathCaption.WithAlpha(comeIn);
        if (_captionShadow is not null) _captionShadow.Color = new Color(0f, 0f, 0f, 0.8f * comeIn);
        if (_detail is not null) _detail.Color = HudStyle.Value.WithAlpha(comeIn);
    }
}
