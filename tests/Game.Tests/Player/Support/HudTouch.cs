using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.PlayerTests.Support;

/// <summary>
/// Synthetic fingers on a peer's game HUD, reported through the world's input as a window or a bot reports
/// them, so they reach the avatar only through the UI. Call inside <see cref="Net.Support.GamePeer.Run{T}"/>;
/// the UI sees a change at the start of the next frame.
/// </summary>
internal static class HudTouch
{
    /// <summary>The screen point of a spot given in UI units from the stick base's centre.</summary>
    public static Vector2 FromStick(Vector2 uiOffset)
    {
        var axis = Game.instance!.transAxis!;
        var canvas = axis.Canvas!;
        var r = axis.CanvasRect;
        var pivot = new Vector2(r.X + r.Width * axis.Pivot.X, r.Y + r.Height * axis.Pivot.Y);
        return canvas.CanvasToScreen(pivot + uiOffset);
    }

    /// <summary>The screen point at the centre of the attack button.</summary>
    public static Vector2 AttackButton()
    {
        var r = Game.instance!.buttonAttack!.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public static void Down(World world, int finger, Vector2 screen) => world.Input.SetPointer(finger, screen, down: true);

    public static void Up(World world, int finger, Vector2 screen) => world.Input.SetPointer(finger, screen, down: false);
}
