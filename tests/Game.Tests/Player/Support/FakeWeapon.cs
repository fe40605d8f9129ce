using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Physics;

namespace StreetPanic.Tests.PlayerTests.Support;

/// <summary>A networked owner that is not an avatar (it is never spawned, so its network id is the invalid one).</summary>
internal sealed class FakeWielder : NetComponent { }

/// <summary>
/// A weapon held by a fake owner, put into a peer's world over an avatar so that the next physics step makes
/// it touch the avatar's body. Build and drive it inside <see cref="Net.Support.GamePeer.Run{T}"/>.
/// </summary>
internal sealed class FakeWeapon
{
    private FakeWeapon(SceneObject root, BoxCollider blade)
    {
        Root = root;
        Blade = blade;
    }

    public SceneObject Root { get; }
    public BoxCollider Blade { get; }

    public static FakeWeapon Over(Player avatar, string layer = WeaponTemplates.AttackLayer, string tag = Player.HunterTag, bool withOwner = true)
    {
        var world = avatar.World;
        var root = world.CreateObject("FakeWielder");
        if (withOwner) root.AddComponent<FakeWielder>();
        root.Position = avatar.Position + new Vector3(0f, 0.9f, 0f);
        var bladeObject = new SceneObject("Blade") { Layer = Layers.NameToLayer(layer), Tag = tag };
        bladeObject.SetParent(root, keepWorldPosition: false);
        var blade = bladeObject.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        blade.Size = new Vector3(0.3f, 0.3f, 0.3f);
        return new FakeWeapon(root, blade);
    }

    /// <summary>Switches the blade on or off, as its wielder's swings do.</summary>
    public void SetOn(bool on) => Blade.Enabled = on;
}
