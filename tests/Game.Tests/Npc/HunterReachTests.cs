using System.Numerics;
using Engine;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>
/// A real hunter against a real avatar that stands still on a street: the hunter comes, stops where it may
/// strike, shows standing while it swings, and its strikes cost the player life; held out of reach, they do not.
/// </summary>
public sealed class HunterReachTests
{
    private const int FramesPerSecond = 60;
    // On the avenue through the middle of the city, with open street to the north.
    private static readonly Vector3 Stand = new(0f, 0f, -14f);

    private static int Life(GamePeer client) => client.Run(() => AvatarGame.LocalOf(client)!.life);

    [Fact]
    public void A_hunter_that_stopped_at_its_own_striking_distance_hurts_a_player_who_stands_still_and_shows_standing()
    {
        using var net = new GameNet();
        var (server, client, target) = NpcNet.StandingPlayer(net, Stand);
        uint id = NpcNet.SpawnHunter(server, Stand + new Vector3(0f, 0f, 9f), target: target);
        var hunter = (Hunter)ServerNpcs.Find(server, id)!;
        // It shows on the client 5 s after it arrives; by then it has come and stopped.
        Assert.True(net.StepUntil(() => server.Run(() => hunter.mode) == Hunter.Mode.Attack, maxFrames: 6 * FramesPerSecond), "the hunter never got to strike");
        net.Step(FramesPerSecond);
        float stoppedAt = server.Run(() => Vector3.Distance(hunter.Position, target.Position));
        Assert.InRange(stoppedAt, 2f, Hunter.AttackDistance);

        // Standing to strike, its locomotion shows standing on the server and on the client.
        var copy = ServerNpcs.Find(client, id)!;
        Assert.Equal(0f, server.Run(() => hunter.animator!.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED)));
        Assert.True(net.StepUntil(() => client.Run(() => copy.animator!.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED)) < 0.05f, maxFrames: 30),
            "the client's hunter runs on the spot");

        Assert.True(net.StepUntil(() => client.Run(() => copy.modelController) is not null, maxFrames: 6 * FramesPerSecond));
        net.Step(6 * FramesPerSecond);
        Assert.True(Life(client) <= Player.MaxLife - 3, $"life {Life(client)} after six seconds of swings from {stoppedAt:F2} units");
        Assert.True(client.Log.Contains("OnContactEnter:" + id));
    }

    [Theory]
    [InlineData(2.49f, true)]
    [InlineData(3.5f, false)]
    public void Swings_from_the_striking_distance_cost_life_and_swings_from_further_away_do_not(float distance, bool hurts)
    {
        using var net = new GameNet();
        var (server, client, target) = NpcNet.StandingPlayer(net, Stand);
        var from = Stand + new Vector3(0f, 0f, distance);
        uint id = NpcNet.SpawnHunter(server, from, target: target);
        var hunter = (Hunter)ServerNpcs.Find(server, id)!;
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, id) is Hunter { weapon: not null }, maxFrames: 6 * FramesPerSecond));

        // Held where it is, facing the player, swinging again whenever a swing ends.
        for (int frame = 0; frame < 6 * FramesPerSecond; frame++)
        {
            server.Run(() =>
            {
                hunter.navMeshAgent!.IsStopped = true;
                hunter.Position = from;
                hunter.Rotation = MathX.LookRotation(target.Position - from, MathX.Up);
                if (hunter.mode != Hunter.Mode.Attack) hunter.Attack();
            });
            net.Step();
        }
        int lost = Player.MaxLife - Life(client);
        if (hurts) Assert.True(lost >= 3, $"{lost} life lost to swings from {distance} units");
        else Assert.Equal(0, lost);
    }
}
