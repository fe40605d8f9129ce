using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace StreetPanic.Tests.Viewer;

/// <summary>
/// The viewer scene in a world stepped by hand, with a mouse the test moves: what it is set to is reported
/// to the world at the start of every frame. Controls are drawn with <see cref="DrawGui"/> (no window draws them).
/// </summary>
internal sealed class ViewerTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly ScriptedMouse Mouse = new();
    public readonly RecordingPainter Painter = new();
    public readonly LogCapture Log = new();

    /// <param name="configure">Changes the viewer before it starts (its fields as the scene set them).</param>
    public ViewerTestWorld(Action<CoolPivraEdit>? configure = null)
    {
        Host = new ManualHost(new World());
        World.AddSystem(Mouse);
        World.Scenes.Register(ViewerScene.SceneName, scene =>
        {
            ViewerScene.Build(scene);
            if (configure is null) return;
            foreach (var root in scene.GetRootObjects())
                if (root.FindDeep("CoolPivraEdit")?.GetComponent<CoolPivraEdit>() is { } viewer) configure(viewer);
        });
        World.Boot(ViewerScene.SceneName);
        Host.Step(Dt);
    }

    public ManualHost Host { get; }
    public World World => Host.World;
    public CoolPivraEdit Viewer => World.FindComponent<CoolPivraEdit>()!;
    public EditCamera Camera => World.FindObject(CoolPivraEdit.MainCameraName)!.GetComponent<EditCamera>()!;
    public AnimationMachine Machine => Viewer.animator!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Steps frames until the condition holds; fails the test after ten seconds of frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntil(condition, maxFrames: 600, delta: Dt), "never: " + what);
    }

    /// <summary>Draws this frame's controls, as the window would after the frame.</summary>
    public void DrawGui()
    {
        Painter.Clear();
        World.Overlay.DrawAll(Painter);
    }

    /// <summary>Clicks the control at a screen point: pressed in one frame, released in the next.</summary>
    public void Click(Vector2 point)
    {
        Mouse.Position = point;
        Step();
        DrawGui();
        Mouse.Left = true;
        Step();
        DrawGui();
        Mouse.Left = false;
        Step();
        DrawGui();
    }

    /// <summary>Presses a viewer button ("Next", "Back", "Lipsync") and steps until the viewer has released it again.</summary>
    public void PressAndComplete(int parameter)
    {
        Machine.SetBool(parameter, true);
        StepUntil(() => !Machine.GetBool(parameter), "the press is released");
    }

    public void Dispose() => Log.Dispose();
}

/// <summary>A mouse whose movement, wheel, buttons and position are reported afresh at the start of every frame.</summary>
internal sealed class ScriptedMouse : IWorldSystem
{
    public Vector2 Delta;
    public float WheelNotches;
    public bool Left, Right, Middle;
    public Vector2 Position = new(480, 270);

    public int Order => SystemOrder.Input;

    public void Poll(World world)
    {
        var input = world.Input;
        input.MouseDelta = Delta;
        input.WheelDelta = WheelNotches;
        input.SetMouseButton(EditCamera.LeftButton, Left);
        input.SetMouseButton(EditCamera.RightButton, Right);
        input.SetMouseButton(EditCamera.MiddleButton, Middle);
        input.MousePosition = Position;
    }

    /// <summary>Still and no button held.</summary>
    public void Rest()
    {
        Delta = Vector2.Zero;
        WheelNotches = 0f;
        Left = Right = Middle = false;
    }
}

/// <summary>An overlay painter that keeps what was drawn, measuring text like the headless one.</summary>
internal sealed class RecordingPainter : IOverlayPainter
{
    public readonly record struct TextCall(string Text, float X, float Y, float Size);
    public readonly record struct RectCall(float X, float Y, float W, float H, Color Color);

    public readonly List<TextCall> Texts = new();
    public readonly List<RectCall> Fills = new();
    public readonly List<RectCall> Outlines = new();

    public int ScreenWidth { get; set; } = 960;
    public int ScreenHeight { get; set; } = 540;

    public void Clear()
    {
        Texts.Clear();
        Fills.Clear();
        Outlines.Clear();
    }

    public TextCall Text(string text) => Assert.Single(Texts, t => t.Text == text);

    public void FillRect(float x, float y, float w, float h, Color color) => Fills.Add(new(x, y, w, h, color));
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => Fills.Add(new(x, y, w, h, color));
    public void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color) => Outlines.Add(new(x, y, w, h, color));
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add(new(text, x, y, size));
    public Vector2 MeasureText(string text, float size) => new(HeadlessPainter.EstimateWidth(text, size), size);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
}
