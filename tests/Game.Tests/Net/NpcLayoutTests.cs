/*
 * Compares the exact bytes an NPC writes for its first state and for later changes, then reads
 * them into a second NPC. Each test case runs for a Hunter and an Npc, which must share one
 * layout.
 */
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>An NPC's state: model index (bit 1) and tint index (bit 2), the same for both kinds.</summary>
public sealed class NpcLayoutTests
{
    private static NpcBase New(bool hunter) =>
        hunter ? new SceneObject("Hunter").AddComponent<Hunter>() : new SceneObject("Npc").AddComponent<Npc>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layouts_follow_the_avatar_scheme_with_the_two_indices(bool hunter)
    {
        var npc = New(hunter);
        // Both start unknown (-1): the initial state carries them as the same 32 bits.
        Assert.Equal("FFFFFFFF0FFFFFFFFF0F", Bytes.Hex(Bytes.Of(w => npc.Serialize(w, initialState: true))));

        npc.Network_colorIndex = 2;
        // Mask 02 says only the tint follows, and the second 02 is its value.
        Assert.Equal("0202", Bytes.Hex(Bytes.Of(w => npc.Serialize(w, initialState: false))));
        // Drops the tint's old mark, so the mask 03 below comes from the two new assignments
        // alone.
        npc.ClearAllDirtyBits();
        npc.Network_characterIndex = 1;
        npc.Network_colorIndex = 0;
        Assert.Equal("030100", Bytes.Hex(Bytes.Of(w => npc.Serialize(w, initialState: false))));

        var copy = New(hunter);
        copy.Deserialize(new NetReader(Bytes.Of(w => npc.Serialize(w, initialState: true))), initialState: true);
        Assert.Equal((1, 0), (copy.Network_characterIndex, copy.Network_colorIndex));
        // A hand-written change with mask 2 and tint 2: the model index is absent and must keep
        // its 1.
        copy.Deserialize(new NetReader(Bytes.Of(w => { w.WritePackedUInt32(2); w.WritePackedInt32(2); })), initialState: false);
        Assert.Equal((1, 2), (copy.Network_characterIndex, copy.Network_colorIndex));
    }
}
