using System.Numerics;
using Engine;
using Engine.UI;
using StreetPanic.Tests.App;

namespace StreetPanic.Tests.Menu;

/// <summary>
/// The client booted as the program boots it, on the title screen, with keys and gamepad buttons pressed inside
/// the input poll before the UI reads it (as a window reports them), and pointers through the world's input.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private InputScript _feed = null!;

    public MenuWorld(SettingsStore? settings = null)
    {
        Settings = settings ?? SettingsStore.InMemory();
        Startup = new StartupWorld([], w => _feed = w.AddSystem(new InputScript()), Settings);
        Startup.FinishStartup();
        // A first start shows the name entry, ready to type; Escape would first end that typing.
        UIEventSystem.Of(World).SetFocus(null);
    }

    public StartupWorld Startup { get; }
    public SettingsStore Settings { get; }
    public World World => Startup.World;
    public LogCapture Log => Startup.Log;
    public GameMenu Menu => World.FindComponent<GameMenu>() ?? throw new InvalidOperationException("no menu");
    public GameMenuParts Parts => Menu.parts!;
    public SettingsScreen.Parts SettingsParts => Parts.SettingsScreen.parts!;
    public bool Held => PlayerInputHold.IsHeld(World);

    public void Step(int frames = 1) => Startup.Step(frames);

    /// <summary>Presses a key for one frame (with Shift, if asked) and runs a frame after it.</summary>
    public void Key(Key key)
    {
        _feed.Next(input => input.SetKey(key, true));
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public void Pad(GamepadButton button)
    {
        _feed.Next(input => input.SetGamepadButton(button, true));
        Step();
        World.Input.SetGamepadButton(button, false);
        Step();
    }

    public void Click(Vector2 screen)
    {
        World.Input.SetPointer(0, screen, true);
        Step();
        World.Input.SetPointer(0, screen, false);
        Step();
    }

    public static Vector2 CentreOf(Component part) => part.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>The screen point a fraction along a slider, on its middle line.</summary>
    public static Vector2 AlongSlider(UISlider slider, float fraction)
    {
        var r = slider.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width * fraction, r.Y + r.Height * 0.5f);
    }

    public string SelectedName(UINavigationGroup group) => group.Selected?.Object.Name ?? "none";

    public void Dispose() => Startup.Dispose();
}
