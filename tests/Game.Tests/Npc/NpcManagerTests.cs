/*
 * Runs the server's NpcManager frame by frame and watches its list of NPCs as it fills, loses its
 * dead, is refilled and swaps escaping civilians for hunters. The population is set by npcNum when
 * the server starts, and the tests wait for the full list before they kill, so that the first fill
 * is not mixed up with refills. A killed NPC stays listed until its body is removed about ten
 * seconds later, which is why many waits run to 11 seconds. Clients join where connections, damage
 * reports or copies matter.
 */
using Engine;
using Engine.Net.Serialization;
using Engine.UI;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>The server's population: the fill, the refills and their limit, deaths, removals and escapes.</summary>
public sealed class NpcManagerTests
{
    /// <summary>
    /// Turns the seconds of the game's rules into steps: 11 s is 660 frames.
    /// </summary>
    private const int FramesPerSecond = 60;

    [Fact]
    public void The_initial_fill_makes_one_civilian_per_frame_on_the_city_routes_and_the_list_then_stays_full()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 8);
        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // The count is read before each step, so neighbouring entries are one frame apart and
            // their difference is what that frame added.
            counts.Add(NpcNet.ListedCount(server));
            net.Step();
        }
        // Never more than one new civilian in a frame, and all eight within a few frames.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        Assert.Equal(8, counts[^1]);
        // Six seconds is longer than the five-second refill interval, so a refill that ignored a
        // full list would show here.
        net.Step(6 * FramesPerSecond);
        Assert.Equal(8, NpcNet.ListedCount(server));

        var stage = server.Run(() => Game.instance!.stage!);
        foreach (var npc in NpcNet.Listed(server))
        {
            var civilian = Assert.IsType<Npc>(npc);
            Assert.True(server.Run(() => civilian.NetId.IsValid && civilian.Object.Parent == NpcManager.instance!.Object));
            Assert.InRange(server.Run(() => civilian.Network_characterIndex), 0, CharacterTemplates.Civilians.Count - 1);
            var route = server.Run(() => civilian.wayPoints.ToList());
            // A civilian's route must be all the children of one way point root in their order,
            // not a mixture of several routes.
            Assert.Contains(stage.WayPointRoots, r => r.Children.SequenceEqual(route));
        }
    }

    /// <summary>
    /// The population is 6 in both cases. Without connections the refills go back to 6; with three
    /// they stop at 6 - 3 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(3, 3)]
    public void Refills_keep_the_list_at_the_population_less_one_per_connection(int connections, int expected)
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 6);
        for (int i = 0; i < connections; i++) net.ConnectClient($"client{i}");
        // The first fill reaches 6 even with three clients, as the limit applies to refills.
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 6));
        foreach (var npc in NpcNet.Listed(server).Take(4)) NpcNet.KillOnServer(server, npc);

        // The bodies go 10 s after their deaths are told; a refill follows at most every 5 s.
        net.Step(11 * FramesPerSecond);
        // At 11 s the four bodies are gone, 6 - 4 = 2, and the first refill is not yet due.
        Assert.Equal(2, NpcNet.ListedCount(server));
        // At one refill every 5 s, 25 s leaves room for the four that the case without connections
        // needs. The 10 s after it cover two more intervals and show that the count has settled.
        net.Step(25 * FramesPerSecond);
        Assert.Equal(expected, NpcNet.ListedCount(server));
        net.Step(10 * FramesPerSecond);
        Assert.Equal(expected, NpcNet.ListedCount(server));
    }

    [Fact]
    public void A_deficit_is_filled_one_civilian_every_five_seconds_after_the_removal()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 4);
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 4));
        var dead = NpcNet.Listed(server).Take(2).ToList();
        foreach (var npc in dead) NpcNet.KillOnServer(server, npc);
        // The wait ends in the frame in which the second body goes, and the refill times below are
        // counted from there.
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 2, maxFrames: 11 * FramesPerSecond));

        // The checks fall at 294, 306, 594 and 606 frames after the removal, so the refills must
        // come within six frames of 300 and 600, that is 5 s and 10 s.
        net.Step(5 * FramesPerSecond - 6);
        Assert.Equal(2, NpcNet.ListedCount(server));
        net.Step(12);
        Assert.Equal(3, NpcNet.ListedCount(server));
        net.Step(5 * FramesPerSecond - 12);
        Assert.Equal(3, NpcNet.ListedCount(server));
        net.Step(12);
        Assert.Equal(4, NpcNet.ListedCount(server));
    }

    [Fact]
    public void A_load_run_refilling_every_frame_makes_up_a_deficit_within_frames()
    {
        using var net = new GameNet();
        // The option sets the refill interval to 0, so the usual five seconds no longer hold a
        // refill back.
        var server = NpcNet.StartServerInGame(net, 5, GameOptions.NpcRefill.Name, "0");
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 5));
        foreach (var npc in NpcNet.Listed(server).Take(3)) NpcNet.KillOnServer(server, npc);
        // The bodies go in the steps after each other; each is replaced within frames, not five seconds later.
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) < 5, maxFrames: 11 * FramesPerSecond));
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 5, maxFrames: 10), "the deficit was not made up at once");
        // The count may touch 5 while another body is still to go, so one more second shows that
        // it ends at 5 after all three removals.
        net.Step(FramesPerSecond);
        Assert.Equal(5, NpcNet.ListedCount(server));
    }

    [Fact]
    public void Deaths_are_told_one_per_physics_step_in_acceptance_order_and_each_body_goes_ten_seconds_later()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 3);
        var client = NpcNet.JoinGame(net, "client");
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 3));
        // The victims are taken against the list's order, third entry before first, so that
        // acceptance order cannot be mistaken for list order.
        var (first, second) = (NpcNet.Listed(server)[2], NpcNet.Listed(server)[0]);
        uint firstId = server.Run(() => first.NetId.Value);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, firstId) is not null));
        // Both deaths are handed in within one Run, with no physics step between them, so both are
        // still waiting when pendingDeaths is read.
        server.Run(() =>
        {
            NpcManager.instance!.Dead(first);
            first.OnDamage(NetId.Invalid);
            NpcManager.instance.Dead(second);
            second.OnDamage(NetId.Invalid);
        });
        Assert.Equal(2, server.Run(() => NpcManager.instance!.pendingDeaths));

        var told = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            server.Step();
            // A frame without a physics step repeats the previous count. Readings of 1, 1, 0, 0
            // thus come down to 1, 0, whereas two deaths told in one step would skip the 1.
            told.Add(server.Run(() => NpcManager.instance!.pendingDeaths));
        }
        // One death per physics step (a frame of 1/60 s holds at most one step of 0.02 s).
        Assert.Equal([1, 0], told.Distinct());

        // Holds the first frame in which each victim is missing from the list; the loop ends early
        // once both are in.
        var removedAt = new Dictionary<NpcBase, int>();
        for (int frame = 0; frame < 11 * FramesPerSecond && removedAt.Count < 2; frame++)
        {
            net.Step();
            foreach (var npc in new[] { first, second })
                if (!removedAt.ContainsKey(npc) && !NpcNet.Listed(server).Contains(npc)) removedAt[npc] = frame;
        }
        Assert.Equal(2, removedAt.Count);
        Assert.True(removedAt[first] < removedAt[second]);
        // Ten seconds are 600 frames, and 592 to 602 are allowed. The room lies mostly below
        // because the server had already run four frames, and told the deaths, before this count
        // began.
        Assert.InRange(removedAt[first], 10 * FramesPerSecond - 8, 10 * FramesPerSecond + 2);
        net.Step(5);
        Assert.Null(ServerNpcs.Find(client, firstId));
    }

    [Fact]
    public void Each_kill_is_counted_once_and_the_label_shows_it_from_the_first_kill_on()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 3);
        var striker = NpcNet.JoinGame(net, "striker");
        var other = NpcNet.JoinGame(net, "other");
        // The manager is given a label of its own before any kill. The text must survive the fill,
        // since the count is written from the first kill on.
        var label = server.Run(() =>
        {
            var text = NpcManager.instance!.Object.AddComponent<UIText>();
            text.Text = "scene text";
            NpcManager.instance._killCount = text;
            return text;
        });
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 3));
        var victim = NpcNet.Listed(server)[1];
        uint victimId = server.Run(() => victim.NetId.Value);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(other, victimId) is not null && ServerNpcs.Find(striker, victimId) is not null));
        Assert.Equal("scene text", server.Run(() => label.Text));

        // Both clients report the same victim before another frame runs, so neither has heard of
        // the death yet and the server gets two reports for one kill.
        foreach (var client in new[] { striker, other })
            client.Run(() => NpcManager.instance!.Damage(ServerNpcs.Find(client, victimId)!));
        net.Step(20);
        Assert.Equal(1, server.Run(() => NpcManager.instance!.killNum));
        Assert.Equal("1/3Kill", server.Run(() => label.Text));

        // A report that comes after the body is gone names no listed NPC: dropped without harm, and charged to the
        // sender as bad data (one such late report is forgiven; a stream of them cuts the sender off).
        net.Step(11 * FramesPerSecond);
        Assert.DoesNotContain(victim, NpcNet.Listed(server));
        // The message is built and sent by hand because the client's copy is gone by now and
        // Damage would have no NPC to be given.
        var report = new NpcManager.CustomMessageDamage { netId = new NetId(victimId), attackPlayerId = NetId.Invalid };
        striker.Run(() => striker.Network.Client!.Send(48, report));
        net.Step(5);
        Assert.Equal(1, server.Run(() => NpcManager.instance!.killNum));
        Assert.Contains(server.Log.Lines, l => l.Contains("Dropped message type 48") && l.Contains($"damage report for {victimId}: no such NPC"));
        // The totals are sorted, so the order of the connections does not matter: 1 is the late
        // report and 0 the other client. The earlier double report was therefore not charged, as
        // its victim was still listed.
        Assert.Equal([0, 1], server.Run(() => server.Network.Server!.Connections.Select(c => c.BadData.Total).Order().ToArray()));
    }

    [Fact]
    public void Every_fifth_escape_brings_the_second_hunter_model_and_an_escape_keeps_the_list_size()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net, npcNum: 10);
        Assert.True(net.StepUntil(() => NpcNet.ListedCount(server) == 10));
        var models = new List<int>();
        foreach (var civilian in NpcNet.Listed(server).OfType<Npc>())
        {
            // Place and list size are noted before the escape, since the hunter must appear
            // exactly there and the size must not change.
            var (where, listed) = server.Run(() => (civilian.Object.Position, NpcManager.instance!.npcs.Count));
            server.Run(() => NpcManager.instance!.Escape(civilian));
            // The hunter is added at the end of the list, while the civilian leaves from wherever
            // it stood.
            var hunter = server.Run(() => (Hunter)NpcManager.instance!.npcs[^1]);
            Assert.Equal(listed, NpcNet.ListedCount(server));
            Assert.DoesNotContain(civilian, NpcNet.Listed(server));
            Assert.Equal(where, server.Run(() => hunter.Object.Position));
            models.Add(server.Run(() => hunter.Network_characterIndex));
        }
        // Ten escapes cover the rule twice: the fifth and the tenth, at indexes 4 and 9, bring
        // model 1.
        Assert.Equal([0, 0, 0, 0, 1, 0, 0, 0, 0, 1], models);
        Assert.Equal(10, server.Run(() => NpcManager.instance!.escapeNum));
    }
}
