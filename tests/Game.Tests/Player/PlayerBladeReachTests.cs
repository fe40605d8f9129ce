using System.Numerics;
using Engine;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.NpcTests;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// What a real swing of the player's katana strikes: a civilian standing where the blade visibly passes is
/// hit, one beside or behind the swing is not, whatever the frame rate of the client.
/// </summary>
public sealed class PlayerBladeReachTests
{
    // Distance in front of the avatar (from centre to centre) and angle off its facing, to the right (+) or left.
    private static readonly (float Distance, float Angle, bool Hit)[] Table =
    [
        (0.8f, 0f, true), (1.2f, 0f, true), (1.6f, 0f, true),
        (0.8f, 30f, true), (1.2f, 30f, true), (1.6f, 30f, true),
        (0.8f, -30f, true), (1.2f, -30f, true), (1.6f, -30f, true),
        // Well off to the side the overhead strike passes by, except at arm's length.
        (0.8f, 60f, true), (1.2f, 60f, false), (1.6f, 60f, false),
        (0.8f, -60f, true), (1.2f, -60f, false), (1.6f, -60f, false),
        // Beside and behind: never.
        (0.8f, 100f, false), (1.2f, 100f, false), (1.6f, 100f, false),
        (0.8f, -100f, false), (1.2f, -100f, false), (1.6f, -100f, false),
    ];

    [Theory]
    [InlineData(60)]
    // Busy clients: the strike crosses a body between two frames.
    [InlineData(20)]
    [InlineData(12)]
    public void A_swing_hits_the_civilians_it_passes_through_and_none_beside_or_behind(int framesPerSecond)
    {
        using var net = new GameNet(frameSeconds: 1f / framesPerSecond);
        var server = NpcNet.StartServerInGame(net);
        var client = NpcNet.JoinGame(net, "striker");
        Assert.True(net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer()!.isGame)));
        var (position, rotation) = client.Run(() => (AvatarGame.LocalOf(client)!.Position, AvatarGame.LocalOf(client)!.Rotation));
        var button = client.Run(() => HudTouch.AttackButton());
        int frames(float seconds) => (int)MathF.Ceiling(seconds * framesPerSecond);

        var wrong = new List<string>();
        foreach (var (distance, angle, hit) in Table)
        {
            var offset = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(MathX.Up, angle * MathX.Deg2Rad));
            var at = position + Vector3.Transform(offset, rotation) * distance;
            uint id = SpawnStandingCivilian(server, at);
            Assert.True(net.StepUntil(() => ServerNpcs.Find(client, id)?.modelController is not null, maxFrames: frames(3f)));
            net.Step(frames(0.3f));

            client.Run(() => HudTouch.Down(client.World, 1, button));
            net.Step();
            client.Run(() => HudTouch.Up(client.World, 1, button));
            net.Step(frames(1.2f));

            var copy = ServerNpcs.Find(client, id)!;
            bool struck = client.Run(() => copy.life) == 0;
            if (struck != hit) wrong.Add($"{distance} m at {angle}°: {(struck ? "hit" : "missed")}");
            // The next civilian meets nobody who saw a killing.
            server.Run(() => { foreach (var npc in NpcManager.instance!.npcs.ToList()) NpcManager.instance.DestroyNpc(npc, 0f, null); });
            net.Step(frames(0.2f));
        }
        Assert.True(wrong.Count == 0, $"at {framesPerSecond} frames a second: " + string.Join("; ", wrong));
    }

    /// <summary>A civilian on a route of one waypoint: it stays where it is put.</summary>
    private static uint SpawnStandingCivilian(GamePeer server, Vector3 at)
    {
        var route = server.Run(() =>
        {
            var scene = server.World.Scenes.Active!;
            var root = scene.CreateObject("Route");
            scene.CreateObject("WayPoint 0", root).Position = at;
            return root;
        });
        return ServerNpcs.SpawnCivilian(server, route: route);
    }
}
