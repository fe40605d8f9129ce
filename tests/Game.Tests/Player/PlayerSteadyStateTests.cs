using System.Numerics;
using Engine.UI;
using StreetPanic.Tests.PlayerTests.Support;
using Tests.Shared;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>The local avatar's per-frame step runs every frame: once warm, steering, moving and following allocate nothing.</summary>
public sealed class PlayerSteadyStateTests
{
    [Fact]
    public void Steering_moving_and_following_with_the_camera_allocate_nothing_once_warm()
    {
        using var game = new AvatarGame();
        var client = game.Join("client");
        var allocated = client.Run(() =>
        {
            var avatar = AvatarGame.LocalOf(client)!;
            var events = UIEventSystem.Of(client.World);
            var centre = HudTouch.FromStick(Vector2.Zero);
            events.ProcessPointer(1, centre, down: true);
            Assert.True(avatar.isStickHeld);

            void Frame(int i)
            {
                // The finger circles the stick, crossing the dead zone and the rim, so the avatar turns, walks and stands.
                float angle = i * 0.1f, reach = 10f + i % 90;
                events.ProcessPointer(1, centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, down: true);
                avatar.UpdateClient();
            }

            // The warm-up walks the same way as the measured run, so every buffer along it has grown already.
            var start = avatar.Position;
            var facing = avatar.Rotation;
            for (int i = 0; i < 300; i++) Frame(i);
            return AllocationProbe.BytesPerRun(() =>
            {
                avatar.Position = start;
                avatar.Rotation = facing;
                for (int i = 0; i < 300; i++) Frame(i);
                Assert.True(Vector3.Distance(start, avatar.Position) > 1f, "the avatar never went anywhere");
            });
        });
        AllocationProbe.AssertNone(allocated);
    }
}
