using System.Numerics;
using Engine;
using Engine.Animation;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>
/// The dedicated server poses no rig (it draws nothing and leaves hit detection to the clients), yet its
/// hunters swing on the same schedule and their blades, posed on the client, still cost life; its civilians'
/// machines do not even step, and clients still play their walk and death.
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

    [Fact]
    public void A_civilian_machine_keeps_its_speed_on_the_server_without_stepping_and_the_client_plays_the_walk_and_the_death()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var client = NpcNet.JoinGame(net, "viewer");
        var route = server.Run(() => server.World.Scenes.Active!.CreateObject("Route"));
        foreach (var (name, x) in new[] { ("WayPoint 0", 0f), ("WayPoint 1", 20f) })
            server.Run(() => server.World.Scenes.Active!.CreateObject(name, route).Position = new Vector3(x, 0f, -14f));
        uint id = ServerNpcs.SpawnCivilian(server, route: route);
        var npc = (Npc)ServerNpcs.Find(server, id)!;
        Assert.True(net.StepUntil(() => server.Run(() => npc.navMeshAgent!.Velocity.Length()) > 1f, maxFrames: 12 * FramesPerSecond));
        net.Step(10);

        server.Run(() =>
        {
            var machine = npc.animator!;
            Assert.False(machine.Enabled);
            Assert.False(machine.HasStarted, "the server's civilian machine stepped");
            Assert.True(machine.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED) > 1f, "the walking speed is not kept");
        });
        var copy = ServerNpcs.Find(client, id)!;
        Assert.True(net.StepUntil(() => client.Run(() => copy.animator!.HasStarted && copy.animator.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED) > 1f), maxFrames: 30),
            "the client's copy does not walk");

        NpcNet.KillOnServer(server, npc);
        Assert.True(net.StepUntil(() => client.Run(() => copy.animator!.GetCurrentStateInfo(0).ShortNameHash == StateMachineLocomotion.ANIMSTATE_DEAD
            || copy.animator.GetNextStateInfo(0).ShortNameHash == StateMachineLocomotion.ANIMSTATE_DEAD), maxFrames: 30), "the client's copy does not die");
    }

    private static Quaternion[] PartRotations(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.CollectSubtree(all);
        return all.Select(o => o.LocalRotation).ToArray();
    }
}
