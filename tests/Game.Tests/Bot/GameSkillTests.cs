/*
 * Runs the bot against a server and a client that GameNet steps together in one process. Each test
 * first waits until the client's avatar is in play, then spawns civilians on the server as needed
 * and waits for them to appear on the client. Code that touches a peer's world goes through that
 * peer's Run, and time passes only when the net is stepped. The last test leaves out the bot's
 * brain and calls the finder, stick and finger helpers directly to measure their allocations.
 */
using System.Numerics;
using Engine;
using StreetPanic.Tests.Net.Support;
using Tests.Shared;

namespace StreetPanic.Tests.Bot;

/// <summary>
/// The bot's game skill against a real server and client in memory: it walks its avatar with the stick to a
/// civilian standing a few steps away and strikes it down with the attack button.
/// </summary>
public sealed class GameSkillTests : IDisposable
{
    private readonly GameNet _net = new();
    private readonly GamePeer _server;

    /// <summary>
    /// With the NPC count option at 0, the civilians in these tests are the ones CivilianNear
    /// spawns, which keeps the kill counts and the empty-street test predictable.
    /// </summary>
    public GameSkillTests() => _server = _net.StartServer(GameOptions.NpcNum.Name, "0");

    public void Dispose() => _net.Dispose();

    private GamePeer JoinWithBot(int seed, out GameSkill skill)
    {
        var client = _net.ConnectClient("bot", "Bot-1");
        _net.EnterGame(client);
        // CivilianNear and the tests dereference the local player without a null check, so they
        // may run only after this wait has succeeded.
        Assert.True(_net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer()?.isGame == true)), "the avatar never came into play");
        var created = new GameSkill(seed);
        client.Run(() => client.World.Scenes.Active!.CreateObject(BotSetup.ObjectName).AddComponent<BotBrain>().AddSkill(created));
        skill = created;
        return client;
    }

    /// <summary>A civilian standing on a one-waypoint route at <paramref name="offset"/> from the avatar.</summary>
    private uint CivilianNear(GamePeer client, Vector3 offset)
    {
        // The avatar's position is read in the client's world, but the route is built in the
        // server's, because the server is where the civilian is spawned.
        var at = client.Run(() => client.Network.GetLocalPlayer()!.Object.Position) + offset;
        var route = _server.Run(() =>
        {
            var root = _server.World.Scenes.Active!.CreateObject("Route");
            _server.World.Scenes.Active!.CreateObject("WayPoint 0", root).Position = at;
            return root;
        });
        return ServerNpcs.SpawnCivilian(_server, route: route);
    }

    /// <summary>
    /// Reads as zero while no user data is loaded.
    /// </summary>
    private static int Kills(GamePeer client) => client.Run(() => Mbaas.userData?.killCount ?? 0);

    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(-3f, -5f)]
    [InlineData(0f, 6f)]
    public void The_bot_walks_to_a_civilian_nearby_and_strikes_it_down(float x, float z)
    {
        var client = JoinWithBot(seed: 7, out var skill);
        // The asserts below are relative to this count, so they hold whatever total the user
        // starts with.
        int before = Kills(client);
        var npcId = CivilianNear(client, new Vector3(x, 0f, z));
        // Waiting for the civilian separately tells a spawn that never arrived from a bot that
        // failed to strike.
        Assert.True(_net.StepUntil(() => ServerNpcs.Find(client, npcId) is not null), "the civilian never reached the client");

        // Allows up to 1800 frames for the walk and the strike, and adds the client's last 30 log
        // lines to the failure message.
        Assert.True(_net.StepUntil(() => Kills(client) > before, maxFrames: 60 * 30),
            "no kill\n" + string.Join("\n", client.Log.Lines.TakeLast(30)));

        Assert.Equal(before + 1, Kills(client));
        Assert.True(skill.Swings >= 1);
        Assert.Equal((before + 1) + "KILL", client.Run(() => Game.instance!.textKillCount!.Text));
        Assert.Equal(1, client.Log.CountExact("BotKill:" + (before + 1)));
        // The civilian may already be gone from the client by now; a missing one counts as dead,
        // like one with no life left.
        Assert.Equal(0, ServerNpcs.Find(client, npcId)?.life ?? 0);
    }

    [Fact]
    public void With_no_civilian_in_sight_the_bot_wanders_and_never_swings()
    {
        var client = JoinWithBot(seed: 3, out var skill);
        var start = client.Run(() => client.Network.GetLocalPlayer()!.Object.Position);
        _net.Step(60 * 4);

        var moved = client.Run(() => client.Network.GetLocalPlayer()!.Object.Position) - start;
        // Height is dropped so that falling or settling on the ground does not pass for wandering.
        moved.Y = 0f;
        Assert.True(moved.Length() > 1f, $"the avatar stayed at {start}");
        Assert.Equal(0, skill.Swings);
        Assert.Null(skill.Target);
    }

    [Fact]
    public void Looking_for_the_nearest_civilian_and_steering_toward_it_allocate_nothing_once_warm()
    {
        // Joins without JoinWithBot, so no BotBrain works the same fingers while the loop below is
        // measured.
        var client = _net.ConnectClient("bot", "Bot-1");
        _net.EnterGame(client);
        Assert.True(_net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer()?.isGame == true)), "the avatar never came into play");
        var npcId = CivilianNear(client, new Vector3(20f, 0f, 0f));
        Assert.True(_net.StepUntil(() => ServerNpcs.Find(client, npcId) is not null), "the civilian never reached the client");

        var (allocated, found) = client.Run(() =>
        {
            var player = client.Network.GetLocalPlayer()!;
            var game = Game.instance!;
            var fingers = new BotHudFingers(BotTouchInput.Of(client.World), GameSkill.StickFinger, GameSkill.AttackFinger);
            var finder = new CivilianFinder();
            Npc? target = null;
            void Frame()
            {
                fingers.Tick();
                target = finder.Nearest(client.World, player.Object.Position, GameSkill.SightRange);
                var heading = target is null ? Vector3.UnitZ : target.Object.Position - player.Object.Position;
                fingers.Steer(game, BotStick.Toward(heading, player.playerCamera!.Rotation, Player.HandleRadius));
            }
            // The first 100 frames let one-time allocations happen before the 300 measured ones.
            for (int i = 0; i < 100; i++) Frame();
            var bytes = AllocationProbe.BytesPerRun(() =>
            {
                for (int i = 0; i < 300; i++) Frame();
            });
            return (bytes, target?.NetId.Value);
        });

        // Shows that the loop really had a target: with none found it would only steer straight
        // ahead, and the allocation figure would say nothing about the search. It also requires a
        // civilian 20 units away to lie within SightRange.
        Assert.Equal(npcId, found);
        AllocationProbe.AssertNone(allocated);
    }
}
