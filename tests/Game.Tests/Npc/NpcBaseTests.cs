/*
 * Puts one server and one or two clients into a single GameNet and checks how an NPC looks, is
 * struck and dies on each side. Most tests follow one path: start the server, join clients, spawn
 * on the server, step until the client's copy is ready, then strike or kill and compare both
 * sides. The same NPC is found on every peer by its net id through ServerNpcs.Find, and state is
 * mostly read and changed inside the owning peer's Run. Spawns, reports and deaths need frames to
 * cross the net, so each check comes after a step or a wait.
 */
using System.Numerics;
using Engine.Net.Serialization;
using Engine.Physics;
using Engine.Rendering;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>What civilians and hunters share: hit detection on clients, the death on every client, tints, the blood.</summary>
public sealed class NpcBaseTests
{
    /// <summary>
    /// Whether the blade is in the local avatar's hand. It decides who gets the credit, not whether
    /// the NPC dies: with Nobody the kill still goes through, but the attacker is the invalid id
    /// and the client's kill count stays as it was.
    /// </summary>
    public enum Holder { Avatar, Nobody }

    /// <summary>
    /// The two killing cases have both the Attack layer and the Player tag. The third changes just
    /// the tag, the fourth just the layer and the fifth both, so together they show that neither is
    /// enough alone.
    /// </summary>
    [Theory]
    [InlineData("Attack", "Player", Holder.Avatar, true)]
    [InlineData("Attack", "Player", Holder.Nobody, true)]
    [InlineData("Attack", "Hunter", Holder.Avatar, false)]
    [InlineData("Default", "Player", Holder.Avatar, false)]
    [InlineData("Character", "Untagged", Holder.Avatar, false)]
    public void Only_a_players_weapon_kills_an_npc_on_the_client_and_reports_it(string layer, string tag, Holder holder, bool kills)
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var striker = NpcNet.JoinGame(net, "striker");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        // Find gives null until the spawn has reached the client, so without this wait the strike
        // could come before there is a body to hit.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(striker, npcId)?.modelController is not null));

        // The count is compared as a difference, so the check does not depend on what the user
        // data starts with.
        int killsBefore = striker.Run(() => Mbaas.userData!.killCount);
        NpcNet.StrikeWith(net, striker, npcId, layer, tag, heldByAvatar: holder == Holder.Avatar);
        net.Step(10);

        // The striking player's own client counts the kill.
        Assert.Equal(kills && holder == Holder.Avatar ? 1 : 0, striker.Run(() => Mbaas.userData!.killCount) - killsBefore);
        var copy = ServerNpcs.Find(striker, npcId)!;
        var onServer = ServerNpcs.Find(server, npcId)!;
        // A living NPC has life 1 and a dead one 0. Both sides must agree, so a kill that stayed
        // on the striking client alone would fail on the next line.
        Assert.Equal(kills ? 0 : 1, striker.Run(() => copy.life));
        Assert.Equal(kills ? 0 : 1, server.Run(() => onServer.life));
        // An exact count is used because a strike reported twice would still pass a check for mere
        // presence.
        Assert.Equal(kills ? 1 : 0, server.Log.CountExact("CustomMessageDamageServer:" + npcId));
        // What follows describes a dead body and its attacker, which the three harmless cases do
        // not have.
        if (!kills) return;
        // The body goes off at once so that the same client cannot strike it twice.
        Assert.False(striker.Run(() => copy.GetComponent<Collider>()!.Enabled));
        // The expected id is the striker's own player, or the invalid id when nobody holds the
        // blade. It must be the same on the server and on the client's copy.
        uint expectedAttacker = holder == Holder.Avatar ? NpcNet.LocalPlayerId(striker) : NetId.Invalid.Value;
        Assert.Equal(expectedAttacker, server.Run(() => onServer.attackPlayerId.Value));
        Assert.Equal(expectedAttacker, striker.Run(() => copy.attackPlayerId.Value));
        // The contact line carries the attacker's id and is expected for a held blade alone. In
        // the Nobody case this looks for the invalid id and must not find it.
        Assert.Equal(holder == Holder.Avatar, striker.Log.Contains("OnContactEnter:" + expectedAttacker));
    }

    [Fact]
    public void The_striker_sees_sparks_where_its_blade_landed_on_the_body()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var striker = NpcNet.JoinGame(net, "striker");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(striker, npcId)?.modelController is not null));
        var copy = ServerNpcs.Find(striker, npcId)!;
        // With no sparks before the strike, those found afterwards must come from it.
        Assert.Empty(striker.Run(() => Sparks(striker)));

        NpcNet.StrikeWith(net, striker, npcId, "Attack", "Player", heldByAvatar: true);
        // Both positions are read in one Run with no frame between them, so a walking body cannot
        // drift away from the point it is compared with.
        var (sparks, body) = striker.Run(() => (Sparks(striker), copy.Object.Position));
        var spark = Assert.Single(sparks);
        // The blade was held at the body's middle, a unit above its feet.
        Assert.True(Vector3.Distance(body + new Vector3(0f, 1f, 0f), spark) < 0.3f, $"sparks at {spark}, the body at {body}");
    }

    /// <summary>
    /// Finds the positions of spark effects in one peer's world. The name is matched by its start,
    /// so an object whose name adds something to the template's name counts too.
    /// </summary>
    private static List<Vector3> Sparks(GamePeer peer) =>
        peer.World.FindComponents<Engine.Rendering.ParticleEffect>()
            .Where(p => p.Object.Name.StartsWith(EffectTemplates.Spark.Name, StringComparison.Ordinal))
            .Select(p => p.Object.Position).ToList();

    [Fact]
    public void A_second_strike_on_a_body_this_client_already_killed_sends_nothing()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var striker = NpcNet.JoinGame(net, "striker");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(striker, npcId)?.modelController is not null));

        NpcNet.StrikeWith(net, striker, npcId, "Attack", "Player", heldByAvatar: true);
        // The body is off now; switching it back on and striking again still reports nothing more.
        var copy = ServerNpcs.Find(striker, npcId)!;
        // A body that is off would give no contact at all, and the test would then pass without
        // reaching the rule that a dead copy is not reported again.
        striker.Run(() => copy.GetComponent<Collider>()!.Enabled = true);
        NpcNet.StrikeWith(net, striker, npcId, "Attack", "Player", heldByAvatar: true, frames: 10);
        net.Step(10);
        // The one line belongs to the first strike; a report from the second would make it two.
        Assert.Equal(1, server.Log.CountExact("CustomMessageDamageServer:" + npcId));
    }

    [Fact]
    public void After_the_server_is_lost_a_blade_in_a_left_over_body_kills_counts_and_reports_nothing()
    {
        // Until the loss popup leads to the title, the city stays with the copies the server no longer backs; a swing
        // under way may still pass through one.
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var striker = NpcNet.JoinGame(net, "striker");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(striker, npcId)?.modelController is not null));
        var copy = ServerNpcs.Find(striker, npcId)!;
        int killsBefore = striker.Run(() => Mbaas.userData!.killCount);

        // The blade is in the body when the frame begins in which the client learns of the loss: the copies lose their
        // ids in its input phase and go at its end, and the physics step between sees the contact.
        var blade = NpcNet.Blade(striker, "Attack", "Player", heldByAvatar: true);
        net.Remove(server);
        striker.Run(() => blade.Position = copy.Object.Position + new Vector3(0f, 1f, 0f));
        net.Step(3);

        // This comes first because the later checks mean nothing unless the loss was noticed: a
        // client that still believed itself connected would be in the ordinary strike case.
        Assert.False(striker.Run(() => striker.Network.isClientConnected), "the client did not learn of the loss");
        // The reference taken before the loss is used, since the copy itself goes away with the
        // server. Life must still be 1, so the contact was ignored altogether and not merely left
        // unreported.
        Assert.Equal(1, striker.Run(() => copy.life));
        Assert.Equal(killsBefore, striker.Run(() => Mbaas.userData!.killCount));
        Assert.False(striker.Log.Contains("Damage report for"), "a report was tried without a server");
        Assert.False(striker.Log.Contains("OnContactEnter:" + NetId.Invalid.Value));
    }

    [Fact]
    public void On_the_server_an_npc_has_no_model_no_label_and_its_body_is_off()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var client = NpcNet.JoinGame(net, "client");
        uint civilian = ServerNpcs.SpawnCivilian(server);
        uint hunter = NpcNet.SpawnHunter(server, new Vector3(3f, 0f, 3f));
        // The server checks are about things that must not appear, so there is no condition to
        // wait for. Half a second of frames gives a model or label time to turn up if one were
        // made.
        net.Step(30);
        foreach (var id in new[] { civilian, hunter })
        {
            var npc = ServerNpcs.Find(server, id)!;
            Assert.Null(server.Run(() => npc.modelController));
            Assert.False(server.Run(() => npc.GetComponent<Collider>()!.Enabled));
            // Counting all children also catches attached objects other than the model and the
            // label.
            Assert.Equal(0, server.Run(() => npc.Object.Children.Count));
            Assert.Null(server.Run(() => npc._textTalk));
        }
        // The client builds the model once although both the arrival and the server's start call ask for it.
        var copy = ServerNpcs.Find(client, civilian)!;
        // The client's body must be on because the contact with a blade is detected there, while
        // the server only receives the report.
        Assert.True(client.Run(() => copy.GetComponent<Collider>()!.Enabled));
        Assert.Equal(1, client.Run(() => copy.Object.Children.Count(c => c.GetComponent<ModelController>() is not null)));
        Assert.True(client.Run(() => copy._textTalk!.GetComponent<LookCamera>()!.Enabled));
    }

    [Fact]
    public void A_model_index_that_no_template_has_leaves_the_npc_without_a_model_but_it_still_dies_on_the_client()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var client = NpcNet.JoinGame(net, "client");
        uint npcId = ServerNpcs.SpawnCivilian(server, characterIndex: 99);
        // The wait is on the log line, as a wait for modelController would never end for an index
        // without a template.
        Assert.True(net.StepUntil(() => client.Log.HasStartingWith($"Npc {npcId}: no model template 99")));
        var copy = ServerNpcs.Find(client, npcId)!;
        Assert.Null(client.Run(() => copy.modelController));

        // The kill starts on the server, so the client's copy can reach life 0 only through the
        // death it is told of, and it must get through that without a model.
        NpcNet.KillOnServer(server, ServerNpcs.Find(server, npcId)!);
        Assert.True(net.StepUntil(() => client.Run(() => copy.life) == 0));
        Assert.Equal(1, client.Log.CountExact("AttackHit!"));
    }

    [Fact]
    public void Civilians_and_hunters_wear_one_of_three_tints_the_same_on_every_client()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var first = NpcNet.JoinGame(net, "first");
        var second = NpcNet.JoinGame(net, "second");
        var ids = new List<uint>();
        for (int i = 0; i < 6; i++) ids.Add(ServerNpcs.SpawnCivilian(server, characterIndex: i % 3));
        // Civilians take models 0, 1, 2, 0, 1, 2 and hunters 0, 1, 0, so the tint is tried on
        // several models of both kinds. The 330 frames below are 5.5 s, just past the moment when
        // hunters get their model.
        for (int i = 0; i < 3; i++) ids.Add(NpcNet.SpawnHunter(server, new Vector3(i * 2f, 0f, 5f), characterIndex: i % 2));
        // Hunters show themselves 5 s after they arrive.
        net.Step(330);

        foreach (var id in ids)
        {
            var onServer = ServerNpcs.Find(server, id)!;
            // The server's index is the reference. Each client is compared with it, which also
            // makes the two clients equal to each other.
            int color = server.Run(() => onServer.Network_colorIndex);
            Assert.InRange(color, 0, 2);
            // Hunters and civilians have separate colour tables, so the same index is looked up
            // according to the NPC's type.
            var expected = onServer is Hunter ? Hunter._colors[color] : Npc._colors[color];
            foreach (var client in new[] { first, second })
            {
                var copy = ServerNpcs.Find(client, id)!;
                Assert.Equal(color, client.Run(() => copy.Network_colorIndex));
                var tinted = client.Run(() => copy.modelController!.Object.GetComponentsInChildren<Renderer>()
                    .Where(r => r.HasOwnMaterial).Select(r => r.Material.MainColor).Distinct().ToList());
                // Distinct folds all tinted parts into one colour. The comparison therefore fails
                // if one part differs, and also if nothing was tinted, because the list is then
                // empty.
                Assert.Equal([expected], tinted);
            }
        }
    }

    [Fact]
    public void The_death_on_a_client_clears_the_talk_plays_one_voice_and_leaves_one_blood_that_follows_the_body()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var striker = NpcNet.JoinGame(net, "striker");
        var watcher = NpcNet.JoinGame(net, "watcher");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        // The striker needs a body to hit, and the watcher needs its label and blood anchor, which
        // are read later.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(watcher, npcId)?.modelController is not null
            && ServerNpcs.Find(striker, npcId)?.modelController is not null));
        // The civilian is made to call for help first; otherwise an empty label after the death
        // would prove nothing.
        server.Run(() => ((Npc)ServerNpcs.Find(server, npcId)!).CallRpcChangeEscapeMode());
        var seen = ServerNpcs.Find(watcher, npcId)!;
        Assert.True(net.StepUntil(() => watcher.Run(() => seen._textTalk!.Text) == Npc.HelpText));

        NpcNet.StrikeWith(net, striker, npcId, "Attack", "Player", heldByAvatar: true);
        // Blood on the watcher shows that the death has gone from the striker through the server
        // to a client that took no part.
        Assert.True(net.StepUntil(() => watcher.Run(() => seen.blood is not null)));
        // Half a second of falling carries the anchor far enough from the place where the blood
        // was made for the two distances below to be told apart.
        net.Step(30);

        foreach (var client in new[] { striker, watcher })
        {
            var copy = ServerNpcs.Find(client, npcId)!;
            Assert.Equal("", client.Run(() => copy._textTalk!.Text));
            Assert.Equal(1, NpcNet.OneShotsOf(client, copy));
            Assert.Equal(1, client.Run(() => copy.Object.Children.Count(c => c.Name.StartsWith("BloodEffect"))));
            Assert.Equal(1, client.Log.CountExact("AttackHit!"));
            // The blood is moved onto the model's blood anchor every physics step while the body falls; the
            // pose of the frame is taken after the physics steps, so it trails the anchor by at most a frame.
            var (blood, anchor, made) = client.Run(() => (copy.blood!.Position, copy.modelController!.transBlood!.Position,
                copy.Object.TransformPoint(EffectTemplates.Blood.LocalPosition)));
            Assert.True(Vector3.Distance(blood, anchor) < 0.15f, $"blood at {blood}, anchor at {anchor}");
            // The starting place is worked out afresh from the body's present position, so a
            // distance above 0.1 shows that the blood follows the anchor and was not just carried
            // along with the body.
            Assert.True(Vector3.Distance(blood, made) > 0.1f, $"blood still where it was made, {made}");
        }
    }

    [Fact]
    public void A_hunter_killed_before_it_shows_plays_its_death_and_bleeds_where_the_blood_was_made()
    {
        using var net = new GameNet();
        var server = NpcNet.StartServerInGame(net);
        var watcher = NpcNet.JoinGame(net, "watcher");
        var striker = NpcNet.JoinGame(net, "striker");
        uint hunterId = NpcNet.SpawnHunter(server, new Vector3(2f, 0f, 2f));
        // Only the copies are awaited, not their models: a hunter gets its model 5 s after
        // arriving, and the kill must come before that. The next 30 frames use up just half a
        // second.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(watcher, hunterId) is not null && ServerNpcs.Find(striker, hunterId) is not null));
        net.Step(30);
        var copy = ServerNpcs.Find(watcher, hunterId)!;
        // Makes sure the hunter is still unseen when it is killed, which is the case under test.
        Assert.Null(watcher.Run(() => copy.modelController));

        // Another client reports the kill: the server accepts it and every client plays the death.
        striker.Run(() => NpcManager.instance!.Damage(ServerNpcs.Find(striker, hunterId)!));
        Assert.True(net.StepUntil(() => watcher.Run(() => copy.blood is not null)));
        // It stays at its place on the body (the body itself may still glide to where the server stopped it).
        var made = watcher.Run(() => copy.blood!.LocalPosition);
        net.Step(60);
        Assert.Null(watcher.Run(() => copy.modelController));
        // Without a model there is no blood anchor to follow, so the local position must not
        // change during the second that has passed.
        Assert.Equal(made, watcher.Run(() => copy.blood!.LocalPosition));
        Assert.Equal(1, watcher.Log.CountExact("AttackHit!"));
        Assert.Equal(0, watcher.Run(() => copy.life));
    }
}
