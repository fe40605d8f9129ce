/*
 * Drives civilians on a server frame by frame and checks their mode, position, waypoint index and
 * log lines. A test starts the server in the game scene, builds a route with Route, puts a
 * civilian on it with Spawn, then steps the net and reads the result. Objects belong to the
 * server's world, so reads and changes go through its Run. Deaths are either handed straight to
 * one civilian or announced through the manager, and two tests add clients to see what their
 * copies show.
 */
using System.Numerics;
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>The civilian on the server: standing, walking its route, fleeing from deaths nearby and escaping.</summary>
public sealed class CivilianTests
{
    private const int FramesPerSecond = 60;

    // A small square round the crossing at the middle of the city, on the streets.
    private static readonly Vector3[] Square = [new(0f, 0f, -3f), new(3f, 0f, 0f), new(0f, 0f, 3f), new(-3f, 0f, 0f)];

    /// <summary>
    /// Builds a root with one child per point, in the order given, so a child's place is its
    /// waypoint index.
    /// </summary>
    private static SceneObject Route(GamePeer server, params Vector3[] points) => server.Run(() =>
    {
        var scene = server.World.Scenes.Active!;
        var root = scene.CreateObject("TestRoute");
        for (int i = 0; i < points.Length; i++)
        {
            var point = scene.CreateObject($"WayPoint {i}", root);
            point.Position = points[i];
            // Each waypoint is turned 90 degrees further than the last (0, 90, 180, 270), so a
            // civilian's rotation shows which one it was placed on.
            point.Rotation = MathX.Euler(0f, 90f * i, 0f);
        }
        return root;
    });

    /// <summary>
    /// Needs a manager in the server's world already. The route, way type and manager listing are
    /// all settled before the network spawns the object, and the server-side component is returned
    /// so tests can read its state directly.
    /// </summary>
    private static Npc Spawn(GamePeer server, SceneObject route, int wayPointIndex, Constant.WayType wayType = Constant.WayType.Loop) => server.Run(() =>
    {
        var obj = server.World.Instantiate(server.Network.civilianTemplate!);
        var npc = obj.GetComponent<Npc>()!;
        npc._wayType = wayType;
        npc.Setup(0, route, wayPointIndex);
        NpcManager.instance!.Track(npc);
        Assert.True(server.Network.Server!.Spawn(obj));
        return npc;
    });

    /// <summary>The waypoint indices the civilian heads for, in order, over <paramref name="seconds"/>.</summary>
    private static List<int> Visits(GameNet net, GamePeer server, Npc npc, float seconds)
    {
        // Samples the index once per frame and records only changes. A start at 2 is not itself
        // recorded: indices 2, 2, 3, 3, 0 give the list 3, 0.
        var visits = new List<int>();
        int last = server.Run(() => npc.wayPointIndex);
        for (int frame = 0; frame < seconds * FramesPerSecond; frame++)
        {
            net.Step();
            int index = server.Run(() => npc.wayPointIndex);
            if (index != last) visits.Add(index);
            last = index;
        }
        return visits;
    }

    [Fact]
    public void A_civilian_starts_on_its_waypoint_stands_for_up_to_ten_seconds_then_walks()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var route = Route(server, Square);
        var npc = Spawn(server, route, 1);
        net.Step();
        // Read in one Run, so the four values belong to the same frame.
        var (position, rotation, stand, mode) = server.Run(() => (npc.Object.Position, npc.Object.Rotation, npc.standTime, npc.mode));
        Assert.Equal(Npc.Mode.Stand, mode);
        Assert.InRange(stand, 0f, 10f);
        Assert.True(Vector3.Distance(Square[1], position) < 0.01f);
        // Waypoint 1 was turned by 90 × 1 degrees, and the civilian has taken over that rotation.
        Assert.True(MathX.Angle(MathX.Euler(0f, 90f, 0f), rotation) < 0.01f);

        // Standing lasts ten seconds at the most, so eleven seconds of frames leave one to spare.
        Assert.True(net.StepUntil(() => server.Run(() => npc.mode) == Npc.Mode.Walk, maxFrames: 11 * FramesPerSecond));
        // The wait may end on a frame in which it has already begun to walk, hence a tolerance of
        // 0.2 rather than none.
        Assert.True(Vector3.Distance(Square[1], server.Run(() => npc.Object.Position)) < 0.2f, "it moved while standing");
        Assert.True(net.StepUntil(() => Vector3.Distance(Square[1], server.Run(() => npc.Object.Position)) > 1f, maxFrames: 5 * FramesPerSecond));
        // The index names the waypoint it is heading for, not the one it left: from 1 it is
        // already 2 on the way.
        Assert.Equal(2, server.Run(() => npc.wayPointIndex));
    }

    [Fact]
    public void On_a_loop_of_four_a_civilian_that_starts_at_two_walks_three_zero_one_two_three_zero()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var npc = Spawn(server, Route(server, Square), 2);
        // Up to ten of the 50 seconds can pass standing; the rest must be long enough for six
        // changes of index.
        var visits = Visits(net, server, npc, 50f);
        Assert.True(visits.Count >= 6, $"visits: {string.Join(",", visits)}");
        // After 3 the index wraps to 0, and the run goes on past the start at 2 to show that the
        // second round is like the first.
        Assert.Equal([3, 0, 1, 2, 3, 0], visits.Take(6));
    }

    [Theory]
    [InlineData(Constant.WayType.Loop)]
    [InlineData(Constant.WayType.Repeat)]
    public void On_a_route_of_one_waypoint_a_civilian_stays_there(Constant.WayType wayType)
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var npc = Spawn(server, Route(server, Square[0]), 0, wayType);
        // Fifteen seconds outlast the longest standing time, so the civilian must have left Stand
        // whatever time it drew.
        net.Step(15 * FramesPerSecond);
        Assert.Equal(Npc.Mode.Walk, server.Run(() => npc.mode));
        Assert.Equal(0, server.Run(() => npc.wayPointIndex));
        // It is in Walk mode with nowhere else to go, so it may shift a little round the point but
        // not leave it.
        Assert.True(Vector3.Distance(Square[0], server.Run(() => npc.Object.Position)) < 0.6f);
    }

    [Fact]
    public void On_a_back_and_forth_route_a_civilian_turns_round_at_either_end()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var npc = Spawn(server, Route(server, Square[0], Square[1], Square[2]), 0, Constant.WayType.Repeat);
        var visits = Visits(net, server, npc, 50f);
        Assert.True(visits.Count >= 6, $"visits: {string.Join(",", visits)}");
        // The third entry tells the way types apart: after 2 this route goes back to 1, where a
        // loop of three would go to 0. The fourth and fifth show the turn at the other end.
        Assert.Equal([1, 2, 1, 0, 1, 2], visits.Take(6));
    }

    /// <summary>
    /// The limit itself does not count as near. A drop of 12 with 16 along the ground is exactly 20
    /// (144 + 256 = 400), so nobody flees, though the ground distance alone would be within reach.
    /// With 15.9 it is about 19.92, and 14 by 14 is about 19.80, so both of those cause flight.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 0f, false)]
    [InlineData(19.9f, 0f, 0f, true)]
    [InlineData(0f, 12f, 16f, false)]
    [InlineData(0f, 12f, 15.9f, true)]
    [InlineData(-14f, 0f, 14f, true)]
    public void A_death_makes_a_civilian_flee_only_closer_than_twenty_units_height_included(float x, float y, float z, bool flees)
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var watcher = Spawn(server, Route(server, Square[0]), 0);
        var dead = Spawn(server, Route(server, Square[2]), 0);
        net.Step(2);
        // All of this happens in one Run, so no frame passes between placing the body and telling
        // the watcher, and neither can walk and change the distance.
        var (before, mode, speed) = server.Run(() =>
        {
            // Taken before the death, so the speed afterwards can be judged as a ratio without
            // knowing the walking speed.
            float walking = watcher.navMeshAgent!.Speed;
            // Standing or already walking (its random standing time may be shorter than the two steps).
            var before = watcher.mode;
            NpcManager.instance!.Dead(dead);
            dead.OnDamage(NetId.Invalid);
            dead.Object.Position = watcher.Object.Position + new Vector3(x, y, z);
            // Calls the watcher's handler directly, with no killer, so only its own distance check
            // decides.
            watcher.OnDeadNpc(dead, null);
            return (before, watcher.mode, watcher.navMeshAgent.Speed / walking);
        });
        Assert.Equal(flees ? Npc.Mode.Escape : before, mode);
        Assert.Equal(flees ? 3f : 1f, speed, 3);
        // The log line is counted as well as the mode, to show that the change happened once and
        // not repeatedly.
        Assert.Equal(flees ? 1 : 0, server.Log.CountExact("ChangeEscape"));
    }

    [Fact]
    public void A_death_the_manager_announces_sends_the_civilians_within_twenty_units_fleeing_and_nobody_further()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        // Along the avenue through the middle of the city: 18 and 25 units from the death.
        var near = Spawn(server, Route(server, new Vector3(0f, 0f, -15f)), 0);
        var far = Spawn(server, Route(server, new Vector3(0f, 0f, -22f)), 0);
        var dead = Spawn(server, Route(server, Square[2]), 0);
        net.Step(2);
        // Goes through the manager this time, so each civilian has to be told of the death and
        // measure its own distance. The body lies at z 3, which puts the others at 3 + 15 and 3 +
        // 22 units.
        NpcNet.KillOnServer(server, dead);
        net.Step(5);
        Assert.Equal(Npc.Mode.Escape, server.Run(() => near.mode));
        Assert.NotEqual(Npc.Mode.Escape, server.Run(() => far.mode));
        // One line for three civilians: neither the far one nor the victim changed.
        Assert.Equal(1, server.Log.CountExact("ChangeEscape"));
    }

    [Fact]
    public void A_second_death_nearby_changes_nothing_and_neither_the_dead_nor_the_victim_flee()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var watcher = Spawn(server, Route(server, Square[0]), 0);
        var first = Spawn(server, Route(server, Square[1]), 0);
        var second = Spawn(server, Route(server, Square[2]), 0);
        net.Step(2);
        // Read before any death, as the base that the tripled values are compared with.
        var (speed, acceleration) = server.Run(() => (watcher.navMeshAgent!.Speed, watcher.navMeshAgent.Acceleration));
        // The first death sends both living civilians off; the second one dies while fleeing.
        NpcNet.KillOnServer(server, first);
        net.Step(10);
        // The watcher and the second civilian, both a few units from the first body.
        Assert.Equal(2, server.Log.CountExact("ChangeEscape"));
        NpcNet.KillOnServer(server, second);
        net.Step(10);

        Assert.Equal(Npc.Mode.Escape, server.Run(() => watcher.mode));
        // Still three times the base after two deaths; had the second death counted again, it
        // would be nine.
        Assert.Equal((speed * 3f, acceleration * 3f), server.Run(() => (watcher.navMeshAgent!.Speed, watcher.navMeshAgent.Acceleration)));
        // The first body, lying near the second death, does not flee; nobody flees from its own death.
        Assert.Equal(Npc.Mode.Stand, server.Run(() => first.mode));
        Assert.Equal(2, server.Log.CountExact("ChangeEscape"));
    }

    [Fact]
    public void A_fleeing_civilian_cries_for_help_on_every_client_and_at_its_escape_point_a_hunter_after_the_killer_takes_its_place()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var killer = NpcNet.JoinGame(net, "killer");
        var watcher = NpcNet.JoinGame(net, "watcher");
        var civilian = Spawn(server, Route(server, Square[0]), 0);
        var victim = Spawn(server, Route(server, Square[2]), 0);
        uint civilianId = server.Run(() => civilian.NetId.Value);
        // Both clients must hold a copy before the kill, since the copies are looked up right
        // after it.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(watcher, civilianId) is not null && ServerNpcs.Find(killer, civilianId) is not null));
        uint killerId = NpcNet.LocalPlayerId(killer);
        // The killer's id goes with the death, so the civilian can take that player as its target
        // and later pass it on to the hunter.
        NpcNet.KillOnServer(server, victim, new NetId(killerId));

        foreach (var client in new[] { killer, watcher })
        {
            var copy = ServerNpcs.Find(client, civilianId)!;
            Assert.True(net.StepUntil(() => client.Run(() => copy._textTalk!.Text) == Npc.HelpText, maxFrames: 30));
        }
        var killerAvatar = server.Run(() => server.Network.GetPlayer(new NetId(killerId)));
        // Compared as the server's own object, which is why the avatar is looked up there and not
        // on the killer's client.
        Assert.Same(killerAvatar, server.Run(() => civilian.targetPlayer));

        // Copied out before the flight begins, to be compared later with where the civilian
        // vanished.
        var escapes = server.Run(() => NpcManager.instance!.escapePointRoot!.Children.Select(c => c.Position).ToList());
        Vector3 last = default;
        Assert.True(net.StepUntil(() =>
        {
            // The civilian is gone once it has escaped, so its position is noted on each frame
            // while it lives. What remains is the last one seen, up to a frame old, which the
            // distance tolerances below allow for.
            if (server.Run(() => Component.IsAlive(civilian))) last = server.Run(() => civilian.Object.Position);
            return server.Run(() => NpcManager.instance!.escapeNum) == 1;
        }, maxFrames: 60 * FramesPerSecond), server.Run(() => $"the civilian never escaped: at {civilian.Object.Position} heading for {civilian.navMeshAgent!.Destination}, {civilian.navMeshAgent.RemainingDistance} left, {civilian.navMeshAgent.PathStatus}"));
        // The replacement is the newest entry in the manager's list, so it is looked for at the
        // end.
        var hunter = Assert.IsType<Hunter>(NpcNet.Listed(server)[^1]);
        Assert.DoesNotContain(civilian, NpcNet.Listed(server));
        Assert.True(escapes.Any(p => Vector3.Distance(p, last) < 1.5f), $"escaped at {last}");
        Assert.Same(killerAvatar, server.Run(() => hunter.targetPlayer));
        Assert.True(Vector3.Distance(last, server.Run(() => hunter.Object.Position)) < 0.7f);
        net.Step(5);
        // The removal needs a few steps to travel before the client's copy is gone.
        Assert.Null(ServerNpcs.Find(watcher, civilianId));
    }

    [Fact]
    public void A_civilian_killed_while_fleeing_stops_crying_and_no_hunter_comes_of_it()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var watcher = NpcNet.JoinGame(net, "watcher");
        var civilian = Spawn(server, Route(server, Square[0]), 0);
        var victim = Spawn(server, Route(server, Square[2]), 0);
        uint civilianId = server.Run(() => civilian.NetId.Value);
        // Waits for the copy's model and not just for the copy, so the client shows the civilian
        // fully before the cry is checked.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(watcher, civilianId)?.modelController is not null));
        // No killer is named here; the flight does not depend on one.
        NpcNet.KillOnServer(server, victim);
        var copy = ServerNpcs.Find(watcher, civilianId)!;
        Assert.True(net.StepUntil(() => watcher.Run(() => copy._textTalk!.Text) == Npc.HelpText, maxFrames: 30));
        // Two seconds of flight, so the death interrupts a civilian that is well under way.
        net.Step(2 * FramesPerSecond);

        NpcNet.KillOnServer(server, civilian);
        Assert.True(net.StepUntil(() => watcher.Run(() => copy._textTalk!.Text) == "", maxFrames: 30));
        // Noted only after the cry has ended on the client, when the server has long dealt with
        // the death.
        var lying = server.Run(() => civilian.Object.Position);
        net.Step(9 * FramesPerSecond);
        Assert.Equal(0, server.Run(() => NpcManager.instance!.escapeNum));
        Assert.DoesNotContain(NpcNet.Listed(server), n => n is Hunter);
        // Nine seconds later the body is where it fell, so its flight has stopped and not just its
        // cry.
        Assert.True(Vector3.Distance(lying, server.Run(() => civilian.Object.Position)) < 0.01f);
    }
}
