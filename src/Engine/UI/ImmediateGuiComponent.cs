using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of a component that draws immediate-mode controls: while enabled it is an overlay drawer, and each
/// drawn frame it calls <see cref="OnGui"/> with a GUI that has this frame's mouse. Override
/// <see cref="OnGui"/>; a subclass that overrides OnEnabled or OnDisabled calls the base first.
/// </summary>
public abstract class ImmediateGuiComponent : Component, IOverlayDrawer
{
    [NotCopied] private readonly ImmediateGui _gui = new();
    [NotCopied] private World? _registeredIn;

    /// <summary>Overlay order: 0 draws with ordinary canvases; higher values on top.</summary>
    public int OverlayOrder { get; set; } = 500;

    public ImmediateGui Gui => _gui;

    protected override void OnEnabled()
    {
        _registeredIn = World;
        World.Overlay.Add(this);
    }

    protected override void OnDisabled()
    {
        _registeredIn?.Overlay.Remove(this);
        _registeredIn = null;
    }

    public void DrawOverlay(IOverlayPainter painter)
    {
        if (_registeredIn is null) return;
        _gui.Begin(painter, _registeredIn.Input);
        OnGui(_gui, painter);
    }

    /// <summary>Draws and handles this frame's controls; screen pixels, top-left origin.</summary>
    protected abstract void OnGui(ImmediateGui gui, IOverlayPainter painter);
}
