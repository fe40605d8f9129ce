using System.Numerics;
using Engine;
using StreetPanic;

namespace StreetPanic.Tests.Bot;

public sealed class BotStickTests
{
    /// <summary>The way the avatar walks for a knob offset under a camera, as its movement reads the stick.</summary>
    private static Vector3 WalkedDirection(Vector2 knob, Quaternion camera)
    {
        var d = Vector3.Transform(new Vector3(knob.X, 0f, knob.Y), camera);
        d.Y = 0f;
        return Vector3.Normalize(d);
    }

    [Theory]
    // camera yaw, camera pitch (degrees), world direction x, z
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(180f, 18f, 1f, 1f)]
    [InlineData(-135f, 18f, -3f, 0.5f)]
    [InlineData(37f, 60f, 0.2f, -1f)]
    public void The_knob_walks_the_avatar_along_the_wanted_ground_direction_at_full_push(float yaw, float pitch, float x, float z)
    {
        var camera = MathX.Euler(pitch, yaw, 0f);
        var wanted = Vector3.Normalize(new Vector3(x, 0f, z));

        var knob = BotStick.Toward(new Vector3(x, 5f, z), camera, Player.HandleRadius);

        Assert.Equal(Player.HandleRadius, knob.Length(), 3);
        var walked = WalkedDirection(knob, camera);
        Assert.True(Vector3.Dot(walked, wanted) > 0.9999f, $"walked {walked}, wanted {wanted}");
    }

    [Fact]
    public void Under_an_unturned_camera_forward_is_knob_up_and_right_is_knob_right()
    {
        Assert.Equal(new Vector2(0f, 70f), BotStick.Toward(Vector3.UnitZ, Quaternion.Identity, 70f));
        Assert.Equal(new Vector2(70f, 0f), BotStick.Toward(Vector3.UnitX, Quaternion.Identity, 70f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]   // nowhere to go
    [InlineData(0f, 3f, 0f, 0f)]   // straight up has no ground direction
    [InlineData(1f, 0f, 0f, 90f)]  // a camera looking straight down leaves no heading
    public void No_ground_direction_or_no_camera_heading_leaves_the_knob_at_rest(float x, float y, float z, float pitch)
    {
        Assert.Equal(Vector2.Zero, BotStick.Toward(new Vector3(x, y, z), MathX.Euler(pitch, 0f, 0f), 70f));
    }
}
