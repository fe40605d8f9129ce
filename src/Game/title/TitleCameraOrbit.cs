using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// Circles the camera's object slowly around a point, at a fixed distance and height, always looking at it: the
/// moving view behind the title screen. The sun, when given, turns with the camera so the faces in view stay lit.
/// Follows scaled time.
/// </summary>
public sealed class TitleCameraOrbit : Component
{
    public Vector3 center;
    public float radius = 70f;
    public float height = 28f;
    /// <summary>Turn speed around the point, in degrees per second.</summary>
    public float degreesPerSecond = 4f;
    /// <summary>Where on the circle the camera is, in degrees (0: on the -Z side of the point).</summary>
    public float angle;
    /// <summary>The directional light that keeps shining from behind the camera; none leaves the light alone.</summary>
    public SceneObject? sun;
    /// <summary>The sun's height above the horizon, in degrees.</summary>
    public float sunPitch = 50f;
    /// <summary>How far the sun stands to the side of the camera's view, in degrees.</summary>
    public float sunYawOffset = 20f;

    protected override void OnStarted() => Place();

    protected override void OnLateFrame()
    {
        angle = (angle + degreesPerSecond * World.Time.DeltaTime) % 360f;
        Place();
    }

    /// <summary>Puts the object on the circle at <see cref="angle"/>, facing the point.</summary>
    public void Place()
    {
        float radians = angle * (MathF.PI / 180f);
        var position = center + new Vector3(MathF.Sin(radians) * radius, height, -MathF.Cos(radians) * radius);
        Object.Position = position;
        Object.Rotation = MathX.LookRotation(center - position);
        // The camera looks along the yaw -angle.
        if (sun is not null) sun.Rotation = MathX.Euler(sunPitch, sunYawOffset - angle, 0f);
    }
}
