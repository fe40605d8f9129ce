/*
 * Shared helpers for the UI tests: a small world that is stepped by hand, a component that logs
 * pointer events, and a painter that logs drawing. A test makes a UIFixture, builds elements under
 * Root, sends input with Pointer, Click, Key or Pad, and then reads a PointerProbe or the painter
 * returned by Draw. The input helpers run frames; Draw runs none and shows the world as it stands.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A stepped world with one scene and one canvas at the reference size, and pointer helpers.</summary>
internal sealed class UIFixture
{
    /// <summary>
    /// The order matters: the scene must be registered before Boot can start it by name, and Boot
    /// must come before the canvas, which goes into the active scene. The closing step gives each
    /// test a world that has already run one frame.
    /// </summary>
    public UIFixture(int width = 960, int height = 540)
    {
        Host = new ManualHost(new World());
        Script = Host.World.AddSystem(new InputScript());
        // The scene builds nothing itself, so a test finds only the canvas and what it adds.
        Host.World.Scenes.Register("UI", _ => { });
        Host.World.Boot("UI");
        Host.World.Screen.Width = width;
        Host.World.Screen.Height = height;
        Canvas = UIBuild.Canvas(Host.World.Scenes.Active!, "Canvas");
        Host.Step();
    }

    public ManualHost Host { get; }
    public InputScript Script { get; }
    public World World => Host.World;
    public UICanvas Canvas { get; }
    public SceneObject Root => Canvas.Object;
    public UIEventSystem Events => UIEventSystem.Of(World);

    /// <summary>Reports a pointer to the input, as a backend would, and runs one frame.</summary>
    public void Pointer(int id, float x, float y, bool down)
    {
        World.Input.SetPointer(id, new Vector2(x, y), down);
        Host.Step();
    }

    /// <summary>Presses a key (with Shift held, if asked) for one frame, then lets it go.</summary>
    public void Key(Key key, bool shift = false)
    {
        // The press is handed to the script instead of being set here, so that it happens within
        // the coming step. Shift goes down before the key, so it is already held when the key
        // arrives.
        Script.Next(input =>
        {
            // The full name is needed because Key alone means this method inside the class.
            if (shift) input.SetKey(Engine.Key.LeftShift, true);
            input.SetKey(key, true);
        });
        Host.Step();
        World.Input.SetKey(key, false);
        World.Input.SetKey(Engine.Key.LeftShift, false);
    }

    /// <summary>Presses a gamepad button for one frame, then lets it go.</summary>
    public void Pad(GamepadButton button)
    {
        Script.Next(input => input.SetGamepadButton(button, true));
        Host.Step();
        World.Input.SetGamepadButton(button, false);
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up. The point is in screen
    /// units, with y growing downwards, unlike the units of Box.
    /// </summary>
    public void Click(float x, float y, int id = 0)
    {
        Pointer(id, x, y, true);
        Pointer(id, x, y, false);
    }

    /// <summary>A fixed-size rectangle whose pivot sits at its bottom-left corner, placed in canvas units.</summary>
    public static UIRect Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = UIBuild.Rect(parent, name);
        // For example, x 100, y 450, w 200, h 40 at the reference size covers screen x 100 to 300
        // and y 50 to 90.
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    /// <summary>
    /// Each call uses a new painter, so the lists hold just this one drawing. The size is read from
    /// the world's screen at the time of the call.
    /// </summary>
    public RecordingPainter Draw()
    {
        var painter = new RecordingPainter(World.Screen.Width, World.Screen.Height);
        World.Overlay.DrawAll(painter);
        return painter;
    }
}

/// <summary>Records every pointer event it gets, by name.</summary>
internal sealed class PointerProbe : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// Entries look like "down:0", the kind and then the pointer id, in the order in which they
    /// came.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// The record itself, not a copy, so its values may change after the event; null until the
    /// first one.
    /// </summary>
    public PointerEventData? LastData;
    /// <summary>
    /// Makes the probe a target by itself, so its object needs no image or text to be hit.
    /// </summary>
    public bool RaycastTarget => true;

    public void OnPointerDown(PointerEventData data) => Note("down", data);
    public void OnPointerUp(PointerEventData data) => Note("up", data);
    public void OnPointerClick(PointerEventData data) => Note("click", data);
    public void OnDrag(PointerEventData data) => Note("drag", data);

    private void Note(string what, PointerEventData data)
    {
        Events.Add($"{what}:{data.PointerId}");
        LastData = data;
    }
}

/// <summary>A painter that writes down what it is asked to draw.</summary>
internal sealed class RecordingPainter : IOverlayPainter
{
    public RecordingPainter(int width = 960, int height = 540)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>
    /// Keeps every kind of call in one sequence, for checks of order; Texts and Fills keep the
    /// exact figures of their own kinds.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string Text, float X, float Y, float Size, Color Color)> Texts = new();
    public readonly List<(float X, float Y, float W, float H, Color Color)> Fills = new();
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>
    /// The entry in Calls rounds the numbers to whole units, while Fills keeps them exact.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Color color) { Fills.Add((x, y, w, h, color)); Calls.Add($"fill {x:0},{y:0},{w:0},{h:0}"); }
    /// <summary>
    /// Also counts as a fill, without its radius, so a check on Fills does not tell the two shapes
    /// apart; Calls does.
    /// </summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { Fills.Add((x, y, w, h, color)); Calls.Add($"round {x:0},{y:0},{w:0},{h:0}"); }
    /// <summary>
    /// Outlines, circles and lines go into Calls only, so an empty Fills does not mean that nothing
    /// was drawn.
    /// </summary>
    public void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color) => Calls.Add($"outline {x:0},{y:0},{w:0},{h:0}");
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) => Calls.Add("circle outline");
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls.Add("line");
    public void DrawText(string text, float x, float y, float size, Color color) { Texts.Add((text, x, y, size, color)); Calls.Add($"text {text}"); }
    /// <summary>
    /// The height is the font size, and the width is an estimate that needs no font, so layouts
    /// come out the same on each machine.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(HeadlessPainter.EstimateWidth(text, size), size);
    public void PushClip(float x, float y, float w, float h) => Calls.Add($"clip {x:0},{y:0},{w:0},{h:0}");
    public void PopClip() => Calls.Add("unclip");
}
