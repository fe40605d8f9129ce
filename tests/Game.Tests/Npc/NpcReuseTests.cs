using System.Numerics;
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>
/// Removed NPCs are kept and spawned again instead of being destroyed and made anew: a reused one must be
/// indistinguishable from a fresh copy, on the server and for the clients.
/// </summary>
public sealed class NpcReuseTests
{
    private const int FramesPerSecond = 60;

    [Fact]
    public void A_civilian_killed_while_fleeing_comes_back_as_a_new_one_alive_at_walking_pace_under_a_new_id()
    {
        using var net = new GameNet();
        // Three civilians at first; with one client the refills keep two.
        var server = NpcNet.StartServerInGame(net, 3, GameOptions.NpcRefill.Name, "0");
        var client = NpcNet.JoinGame(net, "client");
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 3));
        var (first, fleeing) = (Assert.IsType<Npc>(NpcNet.Listed(server)[0]), Assert.IsType<Npc>(NpcNet.Listed(server)[1]));
        float walkSpeed = server.Run(() => fleeing.navMeshAgent!.Speed), walkAcceleration = server.Run(() => fleeing.navMeshAgent!.Acceleration);
        var oldIds = server.Run(() => new[] { first.NetId.Value, fleeing.NetId.Value });
        Assert.True(net.StepUntil(() => oldIds.All(id => ServerNpcs.Find(client, id) is not null)));

        // The first dies beside the other, which flees at triple pace and is struck down on its way.
        server.Run(() => fleeing.navMeshAgent!.Warp(first.Object.Position + new Vector3(1f, 0f, 0f)));
        NpcNet.KillOnServer(server, first);
        Assert.True(net.StepUntil(() => server.Run(() => fleeing.mode) == Npc.Mode.Escape, maxFrames: 10));
        Assert.Equal(walkSpeed * Npc.EscapeSpeedScale, server.Run(() => fleeing.navMeshAgent!.Speed));
        net.Step(5);
        NpcNet.KillOnServer(server, fleeing);

        // Both bodies go 10 s later; the refill after the second brings that same object back at once.
        Assert.True(net.StepUntil(() => !NpcNet.Listed(server).Contains(fleeing), maxFrames: 11 * FramesPerSecond));
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 2, maxFrames: 5));
        Assert.Contains(fleeing, NpcNet.Listed(server));
        Assert.DoesNotContain(first, NpcNet.Listed(server));
        var back = new List<NpcBase> { fleeing };
        server.Run(() =>
        {
            foreach (var npc in back.Cast<Npc>())
            {
                Assert.True(npc.NetId.Value > oldIds.Max(), "reused under an old network id");
                Assert.Equal((1, Npc.Mode.Stand), (npc.life, npc.mode));
                Assert.Equal((walkSpeed, walkAcceleration, false), (npc.navMeshAgent!.Speed, npc.navMeshAgent.Acceleration, npc.navMeshAgent.IsStopped));
                Assert.Equal(0, npc.animator!.GetInteger(StateMachineLocomotion.ANIMPARAM_DEAD));
                Assert.NotEqual(StateMachineLocomotion.ANIMSTATE_DEAD, npc.animator.GetCurrentStateInfo(0).ShortNameHash);
            }
        });

        // The client lost the old ones and got the new one, alive; on the server it walks its route again.
        var newIds = server.Run(() => back.Select(n => n.NetId.Value).ToArray());
        Assert.True(net.StepUntil(() => newIds.All(id => ServerNpcs.Find(client, id) is not null), maxFrames: 30));
        Assert.All(oldIds, id => Assert.Null(ServerNpcs.Find(client, id)));
        Assert.All(newIds, id => Assert.Equal(1, client.Run(() => ServerNpcs.Find(client, id)!.life)));
        Assert.True(net.StepUntil(() => server.Run(() => back.All(n => ((Npc)n).mode == Npc.Mode.Walk && n.navMeshAgent!.Velocity.Length() > 0.1f)),
            maxFrames: 12 * FramesPerSecond), "the reused civilian did not walk again");
        Assert.True(server.Run(() => back.All(n => n.navMeshAgent!.Velocity.Length() <= walkSpeed + 0.01f)), "a reused civilian kept the fleeing pace");
    }

    [Fact]
    public void A_hunter_killed_while_striking_comes_back_for_the_next_escape_chasing_its_target()
    {
        using var net = new GameNet();
        var (server, _, target) = NpcNet.StandingPlayer(net, new Vector3(0f, 0f, 3f));
        var hunter = (Hunter)ServerNpcs.Find(server, NpcNet.SpawnHunter(server, new Vector3(1.5f, 0f, 3f), target: target))!;
        Assert.True(net.StepUntil(() => server.Run(() => hunter.mode) == Hunter.Mode.Attack, maxFrames: 5 * FramesPerSecond));
        Assert.True(server.Run(() => hunter.navMeshAgent!.IsStopped && !hunter.navMeshAgent.UpdateRotation));
        // It turned toward the player; the one made again faces as a fresh copy of the template does.
        var templateRotation = server.Run(() => NpcManager.instance!.hunterPrefab!.LocalRotation);
        Assert.NotEqual(templateRotation, server.Run(() => hunter.Object.Rotation));
        uint oldId = server.Run(() => hunter.NetId.Value);
        NpcNet.KillOnServer(server, hunter, new NetId(target.NetId.Value));
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 0, maxFrames: 11 * FramesPerSecond));

        // A civilian escapes far from the player: the hunter in its place is the one removed, made as new.
        var escaping = server.Run(() => NpcManager.instance!.CreateNpc()!);
        server.Run(() => escaping.navMeshAgent!.Warp(new Vector3(0f, 0f, 30f)));
        net.Step();
        server.Run(() => NpcManager.instance!.Escape(escaping));
        var back = Assert.IsType<Hunter>(Assert.Single(NpcNet.Listed(server)));
        Assert.Same(hunter, back);
        server.Run(() =>
        {
            Assert.True(back.NetId.Value > oldId);
            Assert.Equal(templateRotation, back.Object.Rotation);
            Assert.Equal(1, back.life);
            Assert.Equal(NetId.Invalid, back.attackPlayerId);
            Assert.Equal(0, back.animator!.GetInteger(StateMachineLocomotion.ANIMPARAM_DEAD));
        });
        float startDistance = server.Run(() => Vector3.Distance(back.Object.Position, target.Position));
        net.Step(3 * FramesPerSecond);
        server.Run(() =>
        {
            Assert.Same(target, back.targetPlayer);
            Assert.Equal(Hunter.Mode.Move, back.mode);
            Assert.False(back.navMeshAgent!.IsStopped);
            Assert.True(back.navMeshAgent.UpdateRotation);
            Assert.True(Vector3.Distance(back.Object.Position, target.Position) < startDistance - 5f, "the reused hunter did not chase");
        });
    }
}
