using System.Numerics;
using Engine;
using Engine.Net.Serialization;
using Engine.Physics;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>The hunter: choosing a target, the chase, the swings, the turn, and how it shows on clients.</summary>
public sealed class HunterTests
{
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Looks the spawned hunter up again by its id to return the component itself. With a null
    /// target the hunter has to choose one.
    /// </summary>
    private static Hunter SpawnHunter(GamePeer server, Vector3 position, Player? target)
    {
        uint id = NpcNet.SpawnHunter(server, position, target: target);
        return (Hunter)ServerNpcs.Find(server, id)!;
    }

    /// <summary>An avatar object on the server alone (no connection moves it), on the avenue through the middle of the city.</summary>
    private static Player StandInAvatar(GamePeer server, Vector3 position) => server.Run(() =>
    {
        // Instantiated but not spawned on the network, so clients get no object for it.
        var obj = server.World.Instantiate(server.Network.PlayerTemplate!);
        obj.Position = position;
        return obj.GetComponent<Player>()!;
    });

    /// <summary>
    /// Takes the first connection, so a client must have connected before, and with several it is
    /// the earliest one still listed.
    /// </summary>
    private static Player ServerAvatar(GamePeer server) => server.Run(() => server.Network.GetPlayerInConnection(server.Network.Server!.Connections[0])!);

    /// <summary>Runs the server alone until one more physics step has been taken (the network clock stands still).</summary>
    private static void PhysicsStep(GamePeer server, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            // A frame is a sixtieth of a second and a physics step a fiftieth, so some frames take
            // no physics step. Stepping until the fixed time changes gives exactly one, since a
            // frame is shorter than a step and cannot hold two.
            double before = server.Run(() => server.World.Time.FixedTime);
            do server.Step();
            while (server.Run(() => server.World.Time.FixedTime) == before);
        }
    }

    [Fact]
    public void A_hunter_without_a_target_picks_a_connected_player_at_its_first_step_and_moves_at_the_next()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        net.ConnectClient("only");
        var avatar = ServerAvatar(server);
        var hunter = SpawnHunter(server, server.Run(() => avatar.Object.Position) + new Vector3(10f, 0f, 0f), target: null);
        Assert.Null(server.Run(() => hunter.targetPlayer));
        // Choosing takes up the whole first step: there is a target afterwards but no destination
        // yet. The second step sets the destination.
        PhysicsStep(server);
        Assert.Same(avatar, server.Run(() => hunter.targetPlayer));
        Assert.False(server.Run(() => hunter.navMeshAgent!.HasDestination));
        PhysicsStep(server);
        Assert.True(server.Run(() => hunter.navMeshAgent!.HasDestination));
        Assert.Equal(Hunter.Mode.Move, server.Run(() => hunter.mode));
    }

    [Fact]
    public void A_hunter_whose_target_left_goes_after_another_player()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var leaver = net.ConnectClient("leaver");
        var stayer = net.ConnectClient("stayer");
        uint stayerId = NpcNet.LocalPlayerId(stayer);
        // The leaver's id is read in its own world, then resolved in the server's to the avatar
        // the hunter will hold.
        var target = server.Run(() => server.Network.GetPlayer(new NetId(NpcNet.LocalPlayerId(leaver)))!);
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, -3f), target);
        // With both players present for ten frames, the hunter keeps the target it was given.
        net.Step(10);
        Assert.Same(target, server.Run(() => hunter.targetPlayer));

        net.Remove(leaver);
        // While the hunter has no target the id is null and matches nothing, so the wait passes
        // through that gap. 600 frames are ten seconds.
        Assert.True(net.StepUntil(() => server.Run(() => hunter.targetPlayer?.NetId.Value) == stayerId, maxFrames: 600),
            "the hunter never took the player who stayed");
    }

    [Fact]
    public void With_nobody_on_the_server_a_hunter_stands_and_keeps_looking()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, -3f), target: null);
        PhysicsStep(server);
        // Taken after one step, so whatever the first step does to the position stays out of the
        // exact comparison below.
        var start = server.Run(() => hunter.Object.Position);
        // Fifty steps are one second of looking without finding anyone.
        PhysicsStep(server, 50);
        Assert.Null(server.Run(() => hunter.targetPlayer));
        Assert.False(server.Run(() => hunter.navMeshAgent!.HasDestination));
        Assert.Equal(start, server.Run(() => hunter.Object.Position));

        // A player who comes later is found.
        net.ConnectClient("late");
        // One step is enough, so the hunter looks on every step and not at longer intervals.
        PhysicsStep(server);
        Assert.NotNull(server.Run(() => hunter.targetPlayer));
    }

    /// <summary>
    /// The comparison is strict: at exactly 2.5 the hunter still follows, at 2.49 it strikes.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(2.49f, true)]
    [InlineData(3f, false)]
    [InlineData(1f, true)]
    public void A_player_closer_than_two_and_a_half_units_is_struck_at_one_that_far_is_followed(float distance, bool attacks)
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        net.ConnectClient("target");
        var avatar = ServerAvatar(server);
        var hunter = SpawnHunter(server, server.Run(() => avatar.Object.Position) + new Vector3(8f, 0f, 0f), avatar);
        // Starts eight units away and runs three steps, so it is already chasing when it is moved
        // and the next step is an ordinary decision.
        PhysicsStep(server, 3);
        server.Run(() => hunter.Object.Position = avatar.Object.Position + new Vector3(distance, 0f, 0f));
        PhysicsStep(server);
        // Striking stops the agent and takes rotation away from it; following leaves both with the
        // agent. The three values must agree for either outcome.
        var (mode, stopped, turning) = server.Run(() => (hunter.mode, hunter.navMeshAgent!.IsStopped, hunter.navMeshAgent.UpdateRotation));
        Assert.Equal(attacks ? Hunter.Mode.Attack : Hunter.Mode.Move, mode);
        Assert.Equal(attacks, stopped);
        Assert.Equal(!attacks, turning);
    }

    [Fact]
    public void While_the_player_stays_in_reach_one_swing_follows_another_on_the_first_step_after_the_last()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var avatar = StandInAvatar(server, new Vector3(0f, 0f, 3f));
        // 1.5 units from the avatar, inside the striking distance from the start, so no walking
        // comes between swings.
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, 1.5f), avatar);

        var modes = new List<Hunter.Mode>();
        for (int i = 0; i < 8 * 50; i++)
        {
            PhysicsStep(server);
            modes.Add(server.Run(() => hunter.mode));
        }
        // Counts entries into Attack by pairing each step with the next. None, Attack, Attack,
        // None, Attack gives two; a swing already running at the first sample is not counted.
        int swings = modes.Zip(modes.Skip(1)).Count(p => p.First != Hunter.Mode.Attack && p.Second == Hunter.Mode.Attack);
        Assert.True(swings >= 3, $"{swings} swings in 8 s");
        // Between two swings the hunter is without a swing for exactly one step.
        for (int i = 1; i + 1 < modes.Count; i++)
            if (modes[i] == Hunter.Mode.None) Assert.Equal(Hunter.Mode.Attack, modes[i + 1]);
    }

    [Fact]
    public void A_hunter_turns_toward_a_player_in_reach_by_at_most_0_9_degrees_a_step_and_faces_one_behind_it_within_200_steps()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var avatar = StandInAvatar(server, new Vector3(0f, 0f, 3f));
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, 1f), avatar);
        PhysicsStep(server, 2);
        // Standing 2 units in front of the player, facing away from it.
        server.Run(() =>
        {
            hunter.Object.Position = avatar.Object.Position + new Vector3(0f, 0f, -2f);
            hunter.Object.Rotation = MathX.LookRotation(new Vector3(0f, 0f, -1f));
        });
        // The angle has no sign, so it shrinks whichever way round the hunter turns.
        float Facing() => server.Run(() => MathX.Angle(hunter.Object.Forward, avatar.Object.Position - hunter.Object.Position));
        float last = Facing();
        Assert.True(last > 179f);
        // 180 degrees at 0.9 a step take exactly 200 steps, so the hunter has to turn at its full
        // rate nearly throughout.
        for (int i = 0; i < 200; i++)
        {
            PhysicsStep(server);
            float now = Facing();
            // The lower bound forbids turning away, the upper one turning faster than the limit;
            // 0.01 covers rounding.
            Assert.InRange(last - now, -0.01f, 0.9f + 0.01f);
            last = now;
        }
        Assert.True(last < 1f, $"still {last} degrees off after 200 steps");
    }

    [Fact]
    public void Far_away_the_hunter_walks_to_where_it_last_aimed_within_twenty_units_it_aims_again_once_the_player_moved_off_the_aim()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var start = new Vector3(0f, 0f, 3f);
        var avatar = StandInAvatar(server, start);
        var hunter = SpawnHunter(server, start + new Vector3(0f, 0f, -25f), avatar);
        // The first two steps give the hunter its aim, at z 3 while it stands near z -22.
        PhysicsStep(server, 2);
        Assert.True(server.Run(() => hunter.isDestPos));
        Assert.Equal(start, server.Run(() => hunter.navMeshAgent!.Destination));

        // The player moves on; 25 units away the hunter keeps its old aim.
        server.Run(() => avatar.Object.Position = start + new Vector3(0f, 0f, 3f));
        // The player is now at z 6, about 28 units off. The aim is 3 units out of date, but
        // distance alone keeps the hunter from renewing it.
        PhysicsStep(server, 5);
        Assert.Equal(start, server.Run(() => hunter.navMeshAgent!.Destination));

        // Within 20 units the aim follows a player who moved off it by more than half a unit, and only then.
        server.Run(() => hunter.Object.Position = start + new Vector3(0f, 0f, -12f));
        PhysicsStep(server);
        Assert.Equal(start + new Vector3(0f, 0f, 3f), server.Run(() => hunter.navMeshAgent!.Destination));
        // Only 0.4 units off the aim, less than the half unit needed, so the destination stays.
        server.Run(() => avatar.Object.Position = start + new Vector3(0.4f, 0f, 3f));
        PhysicsStep(server);
        Assert.Equal(start + new Vector3(0f, 0f, 3f), server.Run(() => hunter.navMeshAgent!.Destination));
        // Two units beyond the aim at z 6, so it is renewed to z 8.
        server.Run(() => avatar.Object.Position = start + new Vector3(0f, 0f, 5f));
        PhysicsStep(server);
        Assert.Equal(start + new Vector3(0f, 0f, 5f), server.Run(() => hunter.navMeshAgent!.Destination));
    }

    [Fact]
    public void A_hunter_follows_a_player_who_walks_away_and_catches_up_to_strike()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        // Along the avenue through the middle of the city, northward at half the hunter's speed.
        var from = new Vector3(0f, 0f, -14f);
        var avatar = StandInAvatar(server, from);
        var hunter = SpawnHunter(server, from + new Vector3(0f, 0f, -10f), avatar);
        // The gap of 10 units closes at about 2 units a second, so reaching 2.5 takes just under
        // four of the eight seconds.
        const float playerSpeed = 2f;
        float dt = server.Run(() => server.World.Time.FixedDeltaTime);
        float worstAim = 0f;
        bool struck = false;
        for (int step = 0; step < 8 * 50 && !struck; step++)
        {
            // The player moves before the step, so the hunter decides on the new position and the
            // aim is compared with that same position.
            server.Run(() => avatar.Object.Position += new Vector3(0f, 0f, playerSpeed * dt));
            PhysicsStep(server);
            var (mode, aim, at) = server.Run(() => (hunter.mode, hunter.navMeshAgent!.Destination, avatar.Object.Position));
            struck = mode == Hunter.Mode.Attack;
            // The first three steps are left out, as the hunter may not have set an aim yet.
            if (step > 2) worstAim = MathF.Max(worstAim, Vector3.Distance(aim, at));
        }
        Assert.True(struck, "the hunter never caught up with the walking player");
        // The aim never lags the player by more than the re-aim distance and one step of the player's walk.
        Assert.InRange(worstAim, 0f, Hunter.ReaimDistance + playerSpeed * dt + 1e-3f);
    }

    [Fact]
    public void On_a_client_the_hunter_shows_five_seconds_after_it_arrives_with_one_weapon_that_cuts_only_in_the_swing()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var client = NpcNet.JoinGame(net, "client");
        // The target is an avatar object on the server alone, out of reach until the model is there.
        var avatar = StandInAvatar(server, new Vector3(0f, 0f, 30f));
        // Forty units from the avatar, too far to reach it in the five seconds before the model
        // appears.
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, -10f), avatar);
        uint hunterId = server.Run(() => hunter.NetId.Value);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, hunterId) is not null));
        var copy = (Hunter)ServerNpcs.Find(client, hunterId)!;
        // Counted from the frame the copy was first seen: no model after 294 frames, a model after
        // 306, so it appears within six frames of five seconds.
        net.Step(5 * FramesPerSecond - 6);
        Assert.Null(client.Run(() => copy.modelController));
        net.Step(12);
        Assert.NotNull(client.Run(() => copy.modelController));

        // Single fails if the copy has more than one model, and the hand's children are listed to
        // show that it holds one weapon only.
        var weapons = client.Run(() => copy.Object.GetComponentsInChildren<ModelController>()
            .Single().transHandR!.Children.ToList());
        var weapon = Assert.Single(weapons);
        Assert.Same(weapon, client.Run(() => copy.weapon));
        // Inactive objects are included, so no blade can escape the checks by being hidden.
        var blades = client.Run(() => weapon.GetComponentsInChildren<Collider>(includeInactive: true).ToList());
        Assert.NotEmpty(blades);
        Assert.All(blades, b => Assert.Equal(Hunter.WeaponTag, client.Run(() => b.Tag)));
        // No swing has begun yet, so the blades must start switched off.
        Assert.All(blades, b => Assert.False(client.Run(() => b.Enabled)));

        // Swing after swing beside the player: the blade cuts while the swing lasts and only then.
        server.Run(() => hunter.Object.Position = avatar.Object.Position + new Vector3(1.5f, 0f, 0f));
        int framesOn = 0, framesOff = 0, switchedOn = 0;
        bool was = false;
        for (int i = 0; i < 6 * FramesPerSecond; i++)
        {
            net.Step();
            // Samples the first blade only. Off, on, on, off, on counts as switched on twice,
            // since only a change from off to on adds one.
            bool on = client.Run(() => blades[0].Enabled);
            if (on) framesOn++; else framesOff++;
            if (on && !was) switchedOn++;
            was = on;
        }
        Assert.True(switchedOn >= 2, $"the blade came on {switchedOn} times");
        // Each swing swishes once on the hunter's own source.
        int swishes = NpcNet.OneShotsOf(client, copy);
        // One more or less is allowed, as a swing may straddle the start or end of the six seconds
        // and show only its sound or only its blade.
        Assert.InRange(swishes, switchedOn - 1, switchedOn + 1);
        Assert.True(framesOff > 0);
        // The hunter was announced on this client once, however many swings followed.
        Assert.True(client.Log.CountExact("Connected:" + hunterId) == 1);
    }

    [Fact]
    public void A_hunters_death_sends_the_civilians_nearby_fleeing()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        // With no route given the civilian stands at the origin, six units from the hunter and
        // well within the twenty at which a death is noticed.
        var civilian = (Npc)ServerNpcs.Find(server, ServerNpcs.SpawnCivilian(server))!;
        var hunter = SpawnHunter(server, new Vector3(0f, 0f, 6f), target: null);
        net.Step(5);
        NpcNet.KillOnServer(server, hunter);
        net.Step(5);
        Assert.Equal(Npc.Mode.Escape, server.Run(() => civilian.mode));
        Assert.Equal(0, server.Run(() => hunter.life));
        // Unlike the civilian, the dead hunter is still in Move; its life of zero is what marks it
        // as dead.
        Assert.Equal(Hunter.Mode.Move, server.Run(() => hunter.mode));
    }
}
