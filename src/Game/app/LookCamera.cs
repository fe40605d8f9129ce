using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>Turns its object to face away from the main camera every frame, so a text label reads from the camera.</summary>
public sealed class LookCamera : Component
{
    [NotCopied] private Camera? _camera;

    protected override void OnFrame()
    {
        var camera = MainCamera();
        if (camera is null) return;
        var forward = Object.Position - camera.Object.Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Object.Rotation = MathX.LookRotation(forward, MathX.Up);
    }

    // The camera is looked up again only when the one found before stopped being the main camera.
    private Camera? MainCamera()
    {
        if (_camera is not null && Component.IsAlive(_camera) && _camera.IsActiveAndEnabled && _camera.Object.CompareTag(Tags.MainCamera))
            return _camera;
        _camera = Camera.Main(World);
        return _camera;
    }
}
