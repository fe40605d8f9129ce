/*
 * Pins the byte layout of the avatar's state for deltas and for the initial state, without a
 * server or a connection. A delta starts with a mask of the changed fields; the initial state has
 * no mask and holds both fields. Expected values are hex strings, so a change in field order or
 * number packing fails here.
 */
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>The avatar's state on the wire: name (bit 1) and weapon id (bit 2), byte by byte.</summary>
public sealed class PlayerLayoutTests
{
    private static Player NewPlayer() => new SceneObject("Player").AddComponent<Player>();

    /// <summary>
    /// Returns what Serialize reported together with the bytes, because an unchanged avatar still
    /// writes its mask while reporting false.
    /// </summary>
    private static (bool Wrote, string Hex) Delta(Player player)
    {
        bool wrote = false;
        var bytes = Bytes.Of(w => wrote = player.Serialize(w, initialState: false));
        return (wrote, Bytes.Hex(bytes));
    }

    [Fact]
    public void A_delta_with_only_the_weapon_is_mask_2_then_the_weapon_id()
    {
        var player = NewPlayer();
        player.Network_weaponId = 1;
        Assert.Equal((true, "0201"), Delta(player));
    }

    [Fact]
    public void A_delta_with_both_is_mask_3_once_then_name_then_weapon_id()
    {
        var player = NewPlayer();
        // The weapon is set before the name on purpose: the order on the wire is fixed and does
        // not follow the order of assignment. 300 packs as its low seven bits with the
        // continuation bit, 2C + 80 = AC, then 300 >> 7 = 02.
        player.Network_weaponId = 300;
        player.Network_playerName = "ab";
        // 03 mask; 03 = packed (2 bytes + 1), 'a' 'b'; AC 02 = packed 300.
        Assert.Equal((true, "03036162AC02"), Delta(player));
    }

    [Fact]
    public void A_delta_with_only_the_name_is_mask_1_then_the_name()
    {
        var player = NewPlayer();
        // This one character takes three UTF-8 bytes, so the prefix is 3 + 1 = 04: it counts
        // bytes, not characters.
        player.Network_playerName = "名";
        Assert.Equal((true, "0104E5908D"), Delta(player));
    }

    [Fact]
    public void A_delta_without_changes_is_the_mask_alone_and_reports_nothing_changed()
    {
        Assert.Equal((false, "00"), Delta(NewPlayer()));
    }

    /// <summary>
    /// The prefix is the length plus one, which leaves 00 for a null name. Weapon -1 is packed as
    /// its unsigned 32-bit pattern and takes five bytes.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "0000")]
    [InlineData("ab", 1, "03616201")]
    [InlineData("", -1, "01FFFFFFFF0F")]
    public void The_initial_state_is_name_then_weapon_id_without_a_mask(string? name, int weaponId, string hex)
    {
        var player = NewPlayer();
        player.Network_playerName = name;
        player.Network_weaponId = weaponId;
        bool wrote = false;
        var bytes = Bytes.Of(w => wrote = player.Serialize(w, initialState: true));
        Assert.True(wrote);
        Assert.Equal(hex, Bytes.Hex(bytes));
    }

    [Fact]
    public void The_initial_state_is_read_back_without_running_the_name_hook()
    {
        var source = NewPlayer();
        source.Network_playerName = "ab";
        source.Network_weaponId = 1;
        var copy = NewPlayer();
        copy.Deserialize(new NetReader(Bytes.Of(w => source.Serialize(w, initialState: true))), initialState: true);
        Assert.Equal(("ab", 1), (copy.playerName, copy.weaponId));
    }

    [Fact]
    public void Setters_mark_only_a_changed_value()
    {
        var player = NewPlayer();
        // A new avatar already holds weapon 0 and a null name, so these two assignments change
        // nothing and must leave the mask at zero.
        player.Network_weaponId = 0;
        player.Network_playerName = null;
        Assert.Equal(0u, player.DirtyBits);
        player.Network_weaponId = 1;
        Assert.Equal(Player.DirtyBitWeaponId, player.DirtyBits);
    }
}
