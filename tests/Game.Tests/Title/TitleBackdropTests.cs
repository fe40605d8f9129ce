/*
 * Builds the title's backdrop in its own scene and measures the camera, its orbit and the sun
 * while the world is stepped by hand. Build hands each test the host and the built parts; the
 * tests then advance time through the host and compare positions and directions with the orbit's
 * own settings. One test asks for the city, the others leave it out because they look at the orbit
 * alone.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The city behind the title and the camera that circles it.</summary>
public sealed class TitleBackdropTests
{
    /// <summary>
    /// The parts are captured from the scene's builder, so they exist once the scene has been
    /// built; the one step taken here comes before anything a test reads.
    /// </summary>
    private static (ManualHost Host, TitleBackdrop.Parts Parts) Build(bool withCity)
    {
        var world = new World(new WorldOptions { IsHeadless = false });
        var host = new ManualHost(world);
        TitleBackdrop.Parts? parts = null;
        world.Scenes.Register("Backdrop", scene => parts = TitleBackdrop.Build(scene, scene.CreateObject("Root"), withCity));
        world.Boot("Backdrop");
        host.Step();
        return (host, parts!);
    }

    [Fact]
    public void The_city_is_built_for_show_and_the_camera_clears_to_its_sky()
    {
        var (_, parts) = Build(withCity: true);

        var city = Assert.IsType<StageInstance>(parts.City);
        Assert.True(city.Geometry.ChildCount > 0);
        Assert.Equal(city.Data.SkyColor, parts.Camera.ClearColor);
        Assert.Equal(Tags.MainCamera, parts.Camera.Object.Tag);
    }

    [Fact]
    public void The_camera_keeps_its_distance_and_height_and_looks_at_the_centre_as_it_circles()
    {
        var (host, parts) = Build(withCity: false);
        var orbit = parts.Orbit;
        float start = orbit.angle;

        // Five rounds, at frames 0, 60, 120, 180 and 240, each check followed by 60 steps: 300
        // frames or five seconds in total, which the angle check after the loop relies on.
        for (int frame = 0; frame < 300; frame += 60)
        {
            var position = parts.Camera.Object.Position;
            var flat = new Vector2(position.X - orbit.center.X, position.Z - orbit.center.Z);
            Assert.Equal(orbit.radius, flat.Length(), 3);
            Assert.Equal(orbit.center.Y + orbit.height, position.Y, 3);
            var forward = Vector3.Transform(Vector3.UnitZ, parts.Camera.Object.Rotation);
            var toCentre = Vector3.Normalize(orbit.center - position);
            // A dot product of 0.9999 between unit vectors allows roughly 0.8 degrees of error.
            Assert.True(Vector3.Dot(forward, toCentre) > 0.9999f, $"forward {forward}, to the centre {toCentre}");
            host.StepFrames(60, 1f / 60f);
        }

        // Five seconds at four degrees a second.
        Assert.Equal(start + 5f * TitleBackdrop.OrbitDegreesPerSecond, orbit.angle, 2);
    }

    [Fact]
    public void The_sun_turns_with_the_camera_and_keeps_shining_on_the_faces_in_view()
    {
        var (host, parts) = Build(withCity: false);
        var sun = parts.Orbit.sun!;
        Assert.NotNull(sun.GetComponent<DirectionalLight>());

        // The checks fall at 0, 10, 20 and 30 seconds, so the offset is compared at several places
        // on the circle.
        for (int i = 0; i < 4; i++)
        {
            var look = Flat(Vector3.Transform(Vector3.UnitZ, parts.Camera.Object.Rotation));
            var shine = Flat(Vector3.Transform(Vector3.UnitZ, sun.Rotation));
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, hence the clamp. The angle has no sign, so it doesn't tell on which side of the
            // view the sun stands.
            float degrees = MathF.Acos(Math.Clamp(Vector2.Dot(look, shine), -1f, 1f)) * 180f / MathF.PI;
            Assert.Equal(parts.Orbit.sunYawOffset, degrees, 1);
            // A Y below -0.5 on a unit vector means more than 30 degrees below the horizontal.
            Assert.True(Vector3.Transform(Vector3.UnitZ, sun.Rotation).Y < -0.5f, "the sun shines downwards");
            host.StepFrames(600, 1f / 60f);
        }
    }

    /// <summary>
    /// Drops the height and keeps the compass direction at length one. The vector must not point
    /// straight up or down, since a zero length can't be normalised.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Fact]
    public void The_circle_follows_scaled_time()
    {
        var (host, parts) = Build(withCity: false);
        // Set after Build has taken its step, so angle and position are read from a placed camera
        // and must then stay exactly equal over 30 frames.
        host.World.Time.TimeScale = 0f;
        float angle = parts.Orbit.angle;
        var position = parts.Camera.Object.Position;

        host.StepFrames(30, 1f / 60f);

        Assert.Equal(angle, parts.Orbit.angle);
        Assert.Equal(position, parts.Camera.Object.Position);
    }
}
