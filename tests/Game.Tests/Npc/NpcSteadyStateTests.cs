using System.Numerics;
using StreetPanic.Tests.Net.Support;
using Tests.Shared;

namespace StreetPanic.Tests.NpcTests;

public sealed class NpcSteadyStateTests
{
    /// <summary>
    /// The server's NPC work alone: no client is connected (the in-memory test transport copies every packet it
    /// carries), so the hunters go after an avatar object that stands on the street without a connection.
    /// </summary>
    [Fact]
    public void The_server_running_the_full_population_with_hunters_at_a_player_allocates_nothing_per_frame_once_warm()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 100);
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 100, maxFrames: 200));
        var avatar = server.Run(() =>
        {
            var obj = server.World.Instantiate(server.Network.PlayerTemplate!);
            obj.Position = new Vector3(0f, 0f, 3f);
            return obj.GetComponent<Player>()!;
        });
        var hunters = new List<Hunter>();
        foreach (var offset in new[] { new Vector3(1.5f, 0f, 0f), new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 30f) })
            hunters.Add((Hunter)ServerNpcs.Find(server, NpcNet.SpawnHunter(server, new Vector3(0f, 0f, 3f) + offset, target: avatar))!);
        net.Step(20 * 60);

        // The server is the only peer, so the thread's bytes are the server's frames (and the loop's, which are none).
        int swinging = 0;
        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                net.Step();
                foreach (var hunter in hunters) if (hunter.mode == Hunter.Mode.Attack) swinging++;
            }
        }, GC.GetAllocatedBytesForCurrentThread);
        int walking = server.Run(() => NpcManager.instance!.npcs.OfType<Npc>().Count(n => n.mode == Npc.Mode.Walk && n.navMeshAgent!.Velocity.Length() > 0.1f));
        AllocationProbe.AssertNone(allocated);
        Assert.True(swinging > 0, "no hunter was swinging");
        Assert.True(walking > 50, $"only {walking} civilians were walking");
        Assert.Equal(103, NpcNet.ListedCount(server));
    }
}
