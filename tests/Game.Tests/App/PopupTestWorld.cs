using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic.Tests.App;

/// <summary>
/// A stepped world with a canvas whose popup root holds the popups, and a hub that knows the popup template.
/// The hub is put in place the way its scene would set it: its popup fields, and it is the world's hub.
/// </summary>
internal sealed class PopupTestWorld : IDisposable
{
    public PopupTestWorld(bool withHub = true)
    {
        Host = new ManualHost(new World());
        World.Scenes.Register("Test", _ => { });
        World.Boot("Test");
        Canvas = UIBuild.Canvas(World.Scenes.Active!, "Canvas");
        PopupRoot = UIBuild.Rect(Canvas.Object, "PopupRoot");
        Template = PopupTemplate.Build();
        if (withHub)
        {
            var hub = new SceneObject("Hub").AddComponent<AppController>();
            HubField("_popupBase", BindingFlags.Instance).SetValue(hub, Template);
            HubField("_popupRoot", BindingFlags.Instance).SetValue(hub, PopupRoot);
            World.Services.Set(hub);
        }
        Host.Step();
    }

    public ManualHost Host { get; }
    public World World => Host.World;
    public UICanvas Canvas { get; }
    public UIRect PopupRoot { get; }
    public SceneObject Template { get; }

    public void Dispose() => World.Services.Set<AppController>(null);

    /// <summary>Presses and releases the mouse over the middle of a UI element, one frame each.</summary>
    public void ClickOn(Component element)
    {
        var center = element.GetComponent<UIRect>()!.ScreenRect.Center;
        World.Input.SetPointer(0, center, true);
        Host.Step();
        World.Input.SetPointer(0, center, false);
        Host.Step();
    }

    private static FieldInfo HubField(string name, BindingFlags kind) =>
        typeof(AppController).GetField(name, kind | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new InvalidOperationException($"AppController has no field {name}");
}

/// <summary>A painter that writes down the texts it is asked to draw.</summary>
internal sealed class TextRecordingPainter : IOverlayPainter
{
    public readonly List<(string Text, Color Color)> Texts = new();
    public int ScreenWidth => 960;
    public int ScreenHeight => 540;
    public void FillRect(float x, float y, float w, float h, Color color) { }
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { }
    public void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add((text, color));
    public Vector2 MeasureText(string text, float size) => new(HeadlessPainter.EstimateWidth(text, size), size);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
}
