using System.Numerics;
using Engine;
using Engine.Audio;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// What a player sees and hears of a fight: a hit taken flashes and shakes the owner's view, blood and sparks
/// burst where the blade lands, and the end of the player's game shows a banner over the view until it goes.
/// </summary>
public sealed class PlayerFeedbackTests : IDisposable
{
    private const int FramesForAStep = 3;
    private readonly AvatarGame _game = new();

    public void Dispose() => _game.Dispose();

    private static Player Local(GamePeer peer) => AvatarGame.LocalOf(peer)!;

    // The blade meets the avatar's right side at chest height.
    private static readonly Vector3 BladeOffset = new(0.4f, 1.4f, 0f);

    private static FakeWeapon BladeBeside(Player avatar)
    {
        var weapon = FakeWeapon.Over(avatar);
        weapon.Root.Position = avatar.Position + BladeOffset;
        return weapon;
    }

    [Fact]
    public void A_hit_taken_flashes_and_shakes_the_owners_view_and_bursts_blood_and_sparks_where_the_blade_landed()
    {
        var victim = _game.Join("victim");
        var watcher = _game.Join("watcher");
        uint victimId = victim.Run(() => Local(victim).NetId.Value);
        Assert.True(_game.StepUntil(() => watcher.Run(() => AvatarGame.FindCopy(watcher, victimId)?.isGame == true)));
        // Each walks off to a street of its own, far from the other and from every spawn point, so a blade meets
        // only the avatar it is put beside, wherever the other's copy is seen.
        victim.Run(() => Local(victim).Position = new Vector3(0f, 0f, -30f));
        watcher.Run(() => Local(watcher).Position = new Vector3(0f, 0f, 30f));
        _game.Step(10);
        Assert.Equal(0f, victim.Run(() => Game.instance!.hitFlash!.strength));

        var at = victim.Run(() => Local(victim).Position);
        victim.Run(() => BladeBeside(Local(victim)));
        _game.Step(FramesForAStep);
        victim.Run(() =>
        {
            var avatar = Local(victim);
            Assert.Equal(9, avatar.life);
            Assert.True(Game.instance!.hitFlash!.strength > HitFlash.Peak * 0.8f, $"flash {Game.instance.hitFlash.strength}");
            Assert.True(avatar.playerCamera!.isShaking);
            // On the body's surface, on the blade's side, at the blade's height.
            var landed = at + new Vector3(0.35f, 1.4f, 0f);
            Assert.True(Vector3.Distance(landed, avatar.blood!.Position) < 0.1f, $"blood at {avatar.blood.Position}, the blade landed at {landed}");
            Assert.True(Vector3.Distance(landed, avatar.spark!.Position) < 0.1f, $"sparks at {avatar.spark.Position}");
            Assert.Same(avatar.Object, avatar.blood.Parent);
        });
        Assert.Equal(1, DamageVoices(victim));

        // Within half a second the flash and the shake are over.
        _game.Step(30);
        Assert.Equal(0f, victim.Run(() => Game.instance!.hitFlash!.strength));
        Assert.False(victim.Run(() => Local(victim).playerCamera!.isShaking));

        // The watcher sees the blood and sparks on the victim too, but its own view does not flash.
        watcher.Run(() => BladeBeside(AvatarGame.CopyOf(watcher, victimId)));
        _game.Step(FramesForAStep);
        watcher.Run(() =>
        {
            var copy = AvatarGame.CopyOf(watcher, victimId);
            Assert.NotNull(copy.blood);
            Assert.NotNull(copy.spark);
            Assert.Equal(0f, Game.instance!.hitFlash!.strength);
        });
    }

    private static int DamageVoices(GamePeer peer) => peer.Run(() =>
        ((RecordingAudioBackend)peer.World.Audio).Events.Count(e => e.Kind == AudioEventKind.OneShot && e.Source == Local(peer).Object.Name));

    [Fact]
    public void The_fatal_hit_puts_up_a_banner_with_this_lifes_kills_and_all_kills_and_the_view_is_covered_when_the_game_goes()
    {
        var victim = _game.Join("victim", beforeEntering: () => Mbaas.userData!.killCount = 40);
        victim.Run(() =>
        {
            Local(victim).OnDamageNpc(null!);
            Local(victim).OnDamageNpc(null!);
        });
        var weapon = victim.Run(() => FakeWeapon.Over(Local(victim)));
        _game.Step(FramesForAStep);
        for (int hit = 2; hit <= Player.MaxLife; hit++)
        {
            Assert.False(victim.Run(() => Game.instance!.deathBanner!.isShown), $"the banner is up after {hit - 1} hits");
            victim.Run(() => weapon.SetOn(false));
            _game.Step(FramesForAStep);
            victim.Run(() => weapon.SetOn(true));
            _game.Step(FramesForAStep);
        }
        victim.Run(() =>
        {
            var banner = Game.instance!.deathBanner!;
            Assert.False(Local(victim).isGame);
            Assert.True(banner.isShown);
            Assert.Equal("THIS LIFE 2KILL    TOTAL 42KILL", banner.detail);
        });

        // The view behind stays in sight under the banner, and is covered by the time the game goes.
        _game.Step(120);
        float meanwhile = victim.Run(() => Game.instance!.deathBanner!.veil);
        Assert.InRange(meanwhile, 0.3f, 0.6f);
        float atTheEnd = 0f;
        for (int frame = 0; frame < 400 && victim.Run(() => victim.Network.isNetworkActive); frame++)
        {
            atTheEnd = victim.Run(() => Game.instance?.deathBanner?.veil ?? 0f);
            _game.Step();
        }
        Assert.True(atTheEnd > 0.95f, $"the veil was at {atTheEnd} when the characters vanished");
        Assert.True(_game.StepUntil(() => victim.CurrentScene == TitleScene.Name, maxFrames: 200));
    }
}
