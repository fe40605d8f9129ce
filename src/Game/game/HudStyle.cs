using Engine;

namespace StreetPanic;

/// <summary>The HUD's colours, shared by its builder and the gauge.</summary>
public static class HudStyle
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.62f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color GaugeBack = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Label = new(1f, 0.83f, 0.32f);
    public static readonly Color Value = Color.White;
    public static readonly Color LifeHigh = new(0.3f, 0.86f, 0.42f);
    public static readonly Color LifeMiddle = new(0.98f, 0.76f, 0.2f);
    public static readonly Color LifeLow = new(0.93f, 0.26f, 0.22f);
    public static readonly Color StickBase = new(0.05f, 0.06f, 0.09f, 0.35f);
    public static readonly Color StickRing = new(1f, 1f, 1f, 0.6f);
    public static readonly Color StickKnob = new(0.96f, 0.97f, 1f, 0.9f);
    public static readonly Color StickKnobRing = new(0.05f, 0.06f, 0.09f, 0.35f);
    public static readonly Color Attack = new(0.86f, 0.2f, 0.16f, 0.92f);
    public static readonly Color AttackRing = new(1f, 0.92f, 0.86f, 0.95f);
    public static readonly Color Icon = new(1f, 1f, 1f);
    public static readonly Color KillIcon = new(0.95f, 0.35f, 0.3f);
    /// <summary>The tint of a hit taken (its opacity comes from the flash).</summary>
    public static readonly Color HitFlash = new(0.85f, 0.02f, 0.02f);
    public static readonly Color DeathVeil = new(0.02f, 0f, 0f);
    public static readonly Color DeathBand = new(0.08f, 0.01f, 0.01f, 0.82f);
    public static readonly Color DeathCaption = new(0.95f, 0.16f, 0.12f);

    /// <summary>The gauge's colour for a fill fraction: green above a half, amber above a quarter, red below.</summary>
    public static Color LifeColor(float fraction) => fraction > 0.5f ? LifeHigh : fraction > 0.25f ? LifeMiddle : LifeLow;
}
