using System.Numerics;

namespace StreetPanic;

/// <summary>
/// The stick a person would push to walk a way on the ground: the avatar turns the knob by the camera's
/// heading, so the knob for a world direction is that direction seen from the camera, along its flattened
/// right and forward axes.
/// </summary>
public static class BotStick
{
    /// <summary>
    /// The knob offset (UI units, x right, y up, length <paramref name="radius"/>) that walks along
    /// <paramref name="worldDirection"/> under a camera turned by <paramref name="cameraRotation"/>; zero when the
    /// direction has no horizontal part or the camera looks straight down.
    /// </summary>
    public static Vector2 Toward(Vector3 worldDirection, Quaternion cameraRotation, float radius)
    {
        var w = new Vector3(worldDirection.X, 0f, worldDirection.Z);
        if (w.LengthSquared() < 1e-8f) return Vector2.Zero;
        // The avatar walks along x·right + y·forward, both flattened; a pitched camera shortens its forward.
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        right.Y = 0f;
        forward.Y = 0f;
        float r2 = right.LengthSquared(), f2 = forward.LengthSquared();
        if (r2 < 1e-8f || f2 < 1e-8f) return Vector2.Zero;
        var stick = new Vector2(Vector3.Dot(w, right) / r2, Vector3.Dot(w, forward) / f2);
        float length = stick.Length();
        return length < 1e-8f ? Vector2.Zero : stick * (radius / length);
    }
}
