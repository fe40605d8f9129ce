using System.Numerics;
using Engine;
using Engine.Animation;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>
/// The dedicated server poses no rig (it draws nothing and leaves hit detection to the clients), yet its
/// hunters swing on the same schedule and their blades, posed on the client, still cost life.
/// </summary>
public sealed class ServerPosingTests
{
    private const int FramesPerSecond = 60;
    private static readonly Vector3 Stand = new(0f, 0f, -14f);

    [Fact]
    public void The_server_poses_no_rig_while_its_hunter_swings_in_time_and_hurts_the_player_on_the_client()
    {
        using var net = new GameNet();
        var (server, client, target) = NpcNet.StandingPlayer(net, Stand);
        Assert.False(server.Run(() => AnimationSystem.Of(server.World).PosesRigs));
        Assert.True(client.Run(() => AnimationSystem.Of(client.World).PosesRigs));

        // The server's copy of the avatar carries the character model; nothing moves its parts there.
        var serverParts = server.Run(() => PartRotations(target.Object));
        uint id = NpcNet.SpawnHunter(server, Stand + new Vector3(0f, 0f, 2.2f), target: target);
        var hunter = (Hunter)ServerNpcs.Find(server, id)!;
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, id) is Hunter { weapon: not null }, maxFrames: 6 * FramesPerSecond));

        // Swing after swing: each ends when the server's machine leaves the swing state, which it still does.
        int swings = 0;
        var lastMode = Hunter.Mode.None;
        for (int frame = 0; frame < 6 * FramesPerSecond; frame++)
        {
            net.Step();
            var mode = server.Run(() => hunter.mode);
            if (lastMode == Hunter.Mode.Attack && mode != Hunter.Mode.Attack) swings++;
            lastMode = mode;
        }
        Assert.True(swings >= 3, $"{swings} swings ended on the server");
        int life = client.Run(() => AvatarGame.LocalOf(client)!.life);
        Assert.True(life <= Player.MaxLife - 3, $"life {life} after {swings} swings");
        Assert.Equal(serverParts, server.Run(() => PartRotations(target.Object)));
    }

    private static Quaternion[] PartRotations(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.CollectSubtree(all);
        return all.Select(o => o.LocalRotation).ToArray();
    }
}
