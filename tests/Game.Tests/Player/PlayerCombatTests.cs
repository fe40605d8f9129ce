using Engine;
using Engine.Animation;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// Swings and their relay, hits taken on the owner's client and elsewhere, the death that ends the player's game,
/// and kill counting.
/// </summary>
public sealed class PlayerCombatTests : IDisposable
{
    // A frame is 1/60 s and a physics step 0.02 s: three frames always hold a step.
    private const int FramesForAStep = 3;
    private readonly AvatarGame _game = new();

    public void Dispose() => _game.Dispose();

    private static Player Local(GamePeer peer) => AvatarGame.LocalOf(peer)!;

    /// <summary>Ends the blade's contact and starts a new one, as the wielder's next swing does.</summary>
    private void NextSwing(GamePeer peer, FakeWeapon weapon)
    {
        peer.Run(() => weapon.SetOn(false));
        _game.Step(FramesForAStep);
        peer.Run(() => weapon.SetOn(true));
        _game.Step(FramesForAStep);
    }

    [Theory]
    [InlineData(WeaponTemplates.AttackLayer, Player.HunterTag, true)]
    [InlineData(WeaponTemplates.AttackLayer, "Player", true)]
    [InlineData(WeaponTemplates.AttackLayer, "Untagged", false)]
    [InlineData("Default", "Player", false)]
    [InlineData("Default", Player.HunterTag, false)]
    public void Only_weapons_on_the_attack_layer_tagged_player_or_hunter_cost_a_life_point(string layer, string tag, bool hurts)
    {
        var client = _game.Join("client");
        var weapon = client.Run(() => FakeWeapon.Over(Local(client), layer, tag));
        _game.Step(FramesForAStep);

        client.Run(() =>
        {
            var avatar = Local(client);
            Assert.Equal(hurts ? 9 : 10, avatar.life);
            Assert.Equal(hurts ? "9/10" : "10/10", Game.instance!.textGaugeLife!.Text);
            Assert.Equal(hurts, avatar.blood is not null);
            if (hurts) Assert.Same(avatar.Object, avatar.blood!.Parent);
            // The owner switches the striking weapon off, so the same swing cannot hit again here.
            Assert.Equal(!hurts, weapon.Blade.Enabled);
        });
        Assert.Equal(hurts ? 1 : 0, client.Log.CountExact("OnContactEnter:" + Engine.Net.Serialization.NetId.Invalid));
    }

    [Fact]
    public void One_swing_that_stays_in_contact_costs_one_point_and_a_later_swing_another()
    {
        var client = _game.Join("client");
        var weapon = client.Run(() => FakeWeapon.Over(Local(client)));
        _game.Step(30);
        Assert.Equal(9, client.Run(() => Local(client).life));

        NextSwing(client, weapon);
        Assert.Equal(8, client.Run(() => Local(client).life));
    }

    [Fact]
    public void A_weapon_without_a_networked_owner_is_ignored()
    {
        var client = _game.Join("client");
        client.Run(() => FakeWeapon.Over(Local(client), withOwner: false));
        _game.Step(FramesForAStep);
        Assert.Equal(10, client.Run(() => Local(client).life));
        Assert.Null(client.Run(() => Local(client).blood));
    }

    [Fact]
    public void The_avatars_own_swing_costs_nothing_and_the_swing_shows_on_the_other_client()
    {
        var striker = _game.Join("striker");
        var watcher = _game.Join("watcher");
        uint strikerId = striker.Run(() => Local(striker).NetId.Value);
        Assert.True(_game.StepUntil(() => watcher.Run(() => AvatarGame.FindCopy(watcher, strikerId)?.isGame == true)));

        // A tap on the attack button through the UI, as a person's or a bot's finger makes it.
        var button = striker.Run(() => HudTouch.AttackButton());
        striker.Run(() => HudTouch.Down(striker.World, 1, button));
        _game.Step();
        striker.Run(() => HudTouch.Up(striker.World, 1, button));

        bool ownBladeOn = false, copyBladeOn = false;
        for (int i = 0; i < 90; i++)
        {
            _game.Step();
            ownBladeOn |= striker.Run(() => Local(striker).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled);
            copyBladeOn |= watcher.Run(() => AvatarGame.CopyOf(watcher, strikerId).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled);
        }
        Assert.True(ownBladeOn, "the owner's weapon never cut");
        Assert.True(copyBladeOn, "the watcher never saw the swing");
        // The swing is over: the blades are off again.
        Assert.False(striker.Run(() => Local(striker).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled));
        Assert.False(watcher.Run(() => AvatarGame.CopyOf(watcher, strikerId).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled));
        // The katana passes through its wielder's own body without harm.
        Assert.Equal(10, striker.Run(() => Local(striker).life));
        Assert.Null(striker.Run(() => Local(striker).blood));
    }

    [Fact]
    public void The_attack_key_swings_as_the_button_does()
    {
        var client = _game.Join("client");
        client.Run(() => InputTaps.Of(client.World).Tap(Player.AttackKey));
        bool bladeOn = false;
        for (int i = 0; i < 60; i++)
        {
            _game.Step();
            bladeOn |= client.Run(() => Local(client).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled);
        }
        Assert.True(bladeOn);
    }

    [Fact]
    public void On_a_client_that_does_not_own_the_avatar_every_contact_bleeds_and_life_stays()
    {
        var owner = _game.Join("owner");
        var watcher = _game.Join("watcher");
        uint ownerId = owner.Run(() => Local(owner).NetId.Value);
        Assert.True(_game.StepUntil(() => watcher.Run(() => AvatarGame.FindCopy(watcher, ownerId)?.isGame == true)));

        // The watcher's own avatar stands well away from the blade, so only the owner's copy meets it.
        watcher.Run(() =>
        {
            var copyAt = AvatarGame.CopyOf(watcher, ownerId).Position;
            var far = Game.instance!.transSpawns!.Children.Select(s => s.Position).MaxBy(p => System.Numerics.Vector3.Distance(p, copyAt));
            Local(watcher).Position = far;
        });
        _game.Step(FramesForAStep);
        var weapon = watcher.Run(() => FakeWeapon.Over(AvatarGame.CopyOf(watcher, ownerId)));
        var bloods = new HashSet<SceneObject>();
        for (int swing = 0; swing < 12; swing++)
        {
            NextSwing(watcher, weapon);
            bloods.Add(watcher.Run(() => AvatarGame.CopyOf(watcher, ownerId).blood!));
            // Nothing switches the weapon off on a client that does not own the avatar.
            Assert.True(watcher.Run(() => weapon.Blade.Enabled));
        }
        Assert.Equal(12, bloods.Count);
        Assert.Equal(10, watcher.Run(() => AvatarGame.CopyOf(watcher, ownerId).life));
        Assert.Equal(10, owner.Run(() => Local(owner).life));
    }

    [Fact]
    public void Ten_hits_kill_the_avatar_everywhere_and_five_seconds_later_its_player_is_back_on_the_title()
    {
        var victim = _game.Join("victim");
        var watcher = _game.Join("watcher");
        uint victimId = victim.Run(() => Local(victim).NetId.Value);
        Assert.True(_game.StepUntil(() => watcher.Run(() => AvatarGame.FindCopy(watcher, victimId)?.isGame == true)));
        var weapon = victim.Run(() => FakeWeapon.Over(Local(victim)));
        _game.Step(FramesForAStep);
        Assert.Equal("9/10", victim.Run(() => Game.instance!.textGaugeLife!.Text));
        for (int hit = 2; hit <= 10; hit++) NextSwing(victim, weapon);

        victim.Run(() =>
        {
            Assert.Equal(0, Local(victim).life);
            Assert.False(Local(victim).isGame);
            Assert.Equal("0/10", Game.instance!.textGaugeLife!.Text);
            Assert.Equal(0f, Game.instance.imageGaugeLife!.FillAmount);
        });
        var fatalAt = victim.Run(() => victim.World.Time.TimeSinceStart);

        // Further contacts after death change nothing on the owner's client.
        var lastBlood = victim.Run(() => Local(victim).blood);
        NextSwing(victim, weapon);
        Assert.Same(lastBlood, victim.Run(() => Local(victim).blood));
        Assert.Equal(0, victim.Run(() => Local(victim).life));

        // The death shows on the other client.
        Assert.True(_game.StepUntil(() => watcher.Run(() =>
            AvatarGame.CopyOf(watcher, victimId).GetComponentInChildren<AnimationMachine>(includeInactive: true)!
                .GetCurrentStateInfo(0).ShortNameHash == StateMachineLocomotion.ANIMSTATE_DEAD), maxFrames: 60));
        Assert.True(_game.StepUntil(() => victim.Log.Contains("OnDeadComplete"), maxFrames: 240));

        // The player's game ends 5 s after the fatal hit, whatever the animation's length.
        Assert.True(_game.StepUntil(() => victim.Run(() => !victim.Network.isNetworkActive), maxFrames: 400));
        double endedAfter = victim.Run(() => victim.World.Time.TimeSinceStart) - fatalAt;
        Assert.InRange(endedAfter, 4.95, 5.1);
        Assert.True(_game.StepUntil(() => victim.CurrentScene == TitleScene.Name, maxFrames: 200), "the dead player never got back to the title");
        Assert.Null(victim.Run(() => AvatarGame.LocalOf(victim)));

        // The server removes the avatar as for any client that leaves, and the watcher sees it go.
        Assert.True(_game.StepUntil(() => _game.Server.Log.CountExact("RemovePlayer:" + victimId) == 1 && watcher.Log.CountExact("RemovePlayer:" + victimId) == 1));
        Assert.Empty(victim.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_swing_under_way_at_the_fatal_hit_cuts_nothing_from_that_moment_on_either_client()
    {
        var victim = _game.Join("victim");
        var watcher = _game.Join("watcher");
        uint victimId = victim.Run(() => Local(victim).NetId.Value);
        Assert.True(_game.StepUntil(() => watcher.Run(() => AvatarGame.FindCopy(watcher, victimId)?.isGame == true)));
        var weapon = victim.Run(() => FakeWeapon.Over(Local(victim)));
        _game.Step(FramesForAStep);
        for (int hit = 2; hit <= 9; hit++) NextSwing(victim, weapon);
        Assert.Equal(1, victim.Run(() => Local(victim).life));
        Engine.Physics.Collider OwnBlade() => Local(victim).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!;
        Engine.Physics.Collider CopyBlade() => AvatarGame.CopyOf(watcher, victimId).weapon!.GetComponentInChildren<Engine.Physics.Collider>()!;

        // The victim swings, and the last hit lands while its blade cuts, as seen by both clients.
        victim.Run(() => InputTaps.Of(victim.World).Tap(Player.AttackKey));
        Assert.True(_game.StepUntil(() => victim.Run(() => OwnBlade().Enabled) && watcher.Run(() => CopyBlade().Enabled), maxFrames: 60));
        FatalHit(victim, weapon);
        Assert.Equal(0, victim.Run(() => Local(victim).life));

        // From the fatal hit on, through the death's fade and after it, neither copy of the blade cuts.
        bool ownCut = false, copyCut = false;
        for (int i = 0; i < 60; i++)
        {
            ownCut |= victim.Run(() => OwnBlade().Enabled);
            copyCut |= watcher.Run(() => AvatarGame.FindCopy(watcher, victimId) is { } copy && Falling(copy) && CopyBlade().Enabled);
            _game.Step();
        }
        Assert.False(ownCut, "the dead avatar's own blade still cut");
        Assert.False(copyCut, "the dead avatar's blade still cut on the other client");

        // Dead, or on the way there: the death fades in from whatever state the avatar was in.
        static bool Falling(Player avatar)
        {
            var machine = avatar.GetComponentInChildren<AnimationMachine>(includeInactive: true)!;
            return machine.GetCurrentStateInfo(0).ShortNameHash == StateMachineLocomotion.ANIMSTATE_DEAD
                || (machine.IsInTransition(0) && machine.GetNextStateInfo(0).ShortNameHash == StateMachineLocomotion.ANIMSTATE_DEAD);
        }

        void FatalHit(GamePeer peer, FakeWeapon fake)
        {
            peer.Run(() => fake.SetOn(false));
            _game.Step(FramesForAStep);
            peer.Run(() => fake.SetOn(true));
            // The one physics step that holds the contact, and nothing after it.
            for (int i = 0; i < FramesForAStep && peer.Run(() => Local(peer).life) > 0; i++) _game.Step();
        }
    }

    [Fact]
    public void A_kill_raises_the_count_by_one_on_the_killers_client_only()
    {
        var killer = _game.Join("killer", beforeEntering: () => Mbaas.userData!.killCount = 4);
        var other = _game.Join("other", beforeEntering: () => Mbaas.userData!.killCount = 0);
        uint killerId = killer.Run(() => Local(killer).NetId.Value);
        Assert.True(_game.StepUntil(() => other.Run(() => AvatarGame.FindCopy(other, killerId)?.isGame == true)));

        killer.Run(() => Local(killer).OnDamageNpc(null!));
        other.Run(() => AvatarGame.CopyOf(other, killerId).OnDamageNpc(null!));

        Assert.Equal((5, "5KILL"), killer.Run(() => (Mbaas.userData!.killCount, Game.instance!.textKillCount!.Text)));
        Assert.Equal((0, "0KILL"), other.Run(() => (Mbaas.userData!.killCount, Game.instance!.textKillCount!.Text)));
    }

    [Fact]
    public void Another_players_real_swing_costs_the_avatar_one_point_on_its_owners_client()
    {
        var striker = _game.Join("striker");
        var victim = _game.Join("victim");
        uint strikerId = striker.Run(() => Local(striker).NetId.Value);
        Assert.True(_game.StepUntil(() => victim.Run(() => AvatarGame.FindCopy(victim, strikerId)?.isGame == true)));
        _game.Step(30);

        // The victim steps right in front of the striker as the victim's client sees it.
        victim.Run(() =>
        {
            var copy = AvatarGame.CopyOf(victim, strikerId);
            Local(victim).Position = copy.Position + MathX.ForwardOf(copy.Rotation) * 0.8f;
        });
        _game.Step(10);
        Assert.Equal(10, victim.Run(() => Local(victim).life));

        var button = striker.Run(() => HudTouch.AttackButton());
        striker.Run(() => HudTouch.Down(striker.World, 1, button));
        _game.Step();
        striker.Run(() => HudTouch.Up(striker.World, 1, button));
        _game.Step(90);

        Assert.Equal(9, victim.Run(() => Local(victim).life));
        Assert.Equal("9/10", victim.Run(() => Game.instance!.textGaugeLife!.Text));
        Assert.Equal(1, victim.Log.CountExact("OnContactEnter:" + strikerId));
        Assert.Equal(10, striker.Run(() => Local(striker).life));
    }
}
