using System.Numerics;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Where the viewer's controls sit on the screen, in pixels from the top-left corner. The motion name and its
/// buttons run along the top; the camera panel stands right of the middle and runs past the right edge.
/// </summary>
public static class ViewerLayout
{
    public static readonly Rect MotionName = new(70, 15, 200, 25);
    public static readonly Rect BackButton = new(10, 20, 55, 20);
    public static readonly Rect NextButton = new(275, 20, 55, 20);

    public static Rect LipSyncButton(int screenWidth) => new(screenWidth - 100, 20, 95, 20);

    public static Rect CameraPanel(int screenWidth, int screenHeight) => new(screenWidth - 220, screenHeight / 2 + 50, 250, 150);

    /// <summary>The panel's three help lines, <paramref name="line"/> 0 to 2 from the top.</summary>
    public static Rect HelpLine(int screenWidth, int screenHeight, int line) => new(screenWidth - 210, screenHeight / 2 + 80 + 30 * line, 250, 25);

    /// <summary>The buttons that choose what left-button dragging does, <paramref name="index"/> 0 to 2 from the left, under the help lines.</summary>
    public static Rect ModeButton(int screenWidth, int screenHeight, int index) => new(screenWidth - 210 + 65 * index, screenHeight / 2 + 170, 60, 20);

    /// <summary>True when a screen point is over one of the viewer's controls or panels.</summary>
    public static bool IsOverControls(Vector2 point, int screenWidth, int screenHeight) =>
        MotionName.Contains(point) || BackButton.Contains(point) || NextButton.Contains(point)
        || LipSyncButton(screenWidth).Contains(point) || CameraPanel(screenWidth, screenHeight).Contains(point);
}
