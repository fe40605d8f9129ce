/*
 * Holds constants that the title screen's builders read while creating their objects, so a changed
 * value takes effect when the screen is next built. Several entries are shared: Panel and
 * PanelOutline style both the developer panel and the name entry. Colours are red, green, blue
 * from 0 to 1, with an optional fourth value for opacity.
 */
using Engine;

namespace StreetPanic;

/// <summary>The colours and sizes of the title screen, in one place.</summary>
internal static class TitleStyle
{
    public const string GameName = "Street Panic";

    public static readonly Color TitleText = new(1f, 0.97f, 0.9f);
    public static readonly Color TitleOutline = new(0.1f, 0.04f, 0.05f, 0.95f);
    public static readonly Color TitleShadow = new(0f, 0f, 0f, 0.4f);
    public static readonly Color Shine = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Accent = new(0.9f, 0.16f, 0.14f);
    public static readonly Color AccentDark = new(0.55f, 0.07f, 0.07f);

    public static readonly Color StartButton = new(1f, 0.8f, 0.15f);
    public static readonly Color StartCaption = new(0.16f, 0.07f, 0.03f);
    public static readonly Color StartShadow = new(0.2f, 0.08f, 0f, 0.55f);

    /// <summary>
    /// At 0.45 opacity, black leaves 55 percent of the screen behind showing through.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Panel = new(0.13f, 0.14f, 0.18f, 0.96f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.3f);
    public static readonly Color PanelText = new(0.92f, 0.93f, 0.96f);
    public static readonly Color PanelHint = new(0.65f, 0.67f, 0.72f);
    public static readonly Color BottomShade = new(0f, 0f, 0f, 0.42f);
    public static readonly Color CardPlate = new(0.05f, 0.06f, 0.09f, 0.62f);
    public static readonly Color CardKills = new(1f, 0.83f, 0.32f);

    public const float TitleFontSize = 112f;
    /// <summary>
    /// Counted in characters by the name entry's input field.
    /// </summary>
    public const int PlayerNameLimit = 16;
}
