using System.Numerics;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>Where the menu's parts sit on a window of a given size, in screen pixels, from the layout the game uses.</summary>
public readonly record struct MenuSpots(int Width, int Height)
{
    /// <summary>Screen pixels per canvas unit: the 960 x 540 layout fits the window.</summary>
    public float Scale => Math.Min(Width / 960f, Height / 540f);

    /// <summary>A point given in canvas units from the screen's centre (y up), in screen pixels.</summary>
    public (int X, int Y) FromCentre(Vector2 canvas) =>
        ((int)MathF.Round(Width / 2f + canvas.X * Scale), (int)MathF.Round(Height / 2f - canvas.Y * Scale));

    /// <summary>The main panel's button at <paramref name="index"/> of <paramref name="shown"/> (4 on the title, 5 in a game).</summary>
    public (int X, int Y) MainButton(int index, int shown) => FromCentre(GameMenuLayout.MainButtonCentre(index, shown));

    /// <summary>A point a fraction along a settings slider of the settings screen's row.</summary>
    public (int X, int Y) AlongSlider(int row, float fraction) =>
        FromCentre(new Vector2(SettingsLayout.SliderCentreX + (fraction - 0.5f) * SettingsLayout.SliderWidth, SettingsLayout.RowCentreY(row)));

    /// <summary>The title's start button.</summary>
    public (int X, int Y) StartButton => ((int)(Width / 2f), (int)MathF.Round(Height - 84f * Scale));
}
