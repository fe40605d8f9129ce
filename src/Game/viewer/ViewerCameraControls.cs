using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The camera panel's mode buttons ("Rotate", "Move", "Zoom": what left-button dragging does, the chosen one
/// lit), and the mouse lock: while the mouse rests over the viewer's controls, left-button dragging leaves the
/// camera alone, so clicking a button does not turn the view. A drag that began over the view goes on when it
/// crosses the controls; one that began over them stays locked until the button is let go.
/// </summary>
public sealed class ViewerCameraControls : ImmediateGuiComponent
{
    public static readonly string[] ModeCaptions = ["Rotate", "Move", "Zoom"];
    private static readonly string[] Modes = [EditCamera.ModeRotate, EditCamera.ModeTargetMove, EditCamera.ModeCameraZoom];
    private static readonly Color ChosenBackground = Color.FromBytes(40, 110, 190, 235);

    public EditCamera? editCamera;

    public ViewerCameraControls() => OverlayOrder = 510;

    protected override void OnGui(ImmediateGui gui, IOverlayPainter painter)
    {
        var camera = editCamera;
        if (camera is null || !IsAlive(camera)) return;
        int width = painter.ScreenWidth, height = painter.ScreenHeight;
        var normal = gui.ButtonStyle.Background;
        for (int i = 0; i < Modes.Length; i++)
        {
            bool chosen = string.Equals(camera.mode, Modes[i], StringComparison.Ordinal);
            gui.ButtonStyle.Background = chosen ? ChosenBackground : normal;
            if (gui.Button(ViewerLayout.ModeButton(width, height, i), ModeCaptions[i])) Choose(camera, i);
        }
        gui.ButtonStyle.Background = normal;

        bool over = ViewerLayout.IsOverControls(gui.MousePosition, width, height);
        bool leftHeld = World.Input.MouseButtons[EditCamera.LeftButton];
        if (over && !leftHeld) camera.MouseLock(true);
        else if (!over) camera.MouseLock(false);
    }

    private static void Choose(EditCamera camera, int index)
    {
        switch (index)
        {
            case 0: camera.ModeRote(); break;
            case 1: camera.ModeMove(); break;
            default: camera.ModeZoom(); break;
        }
    }
}
