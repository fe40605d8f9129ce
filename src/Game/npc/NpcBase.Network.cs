/*
 * Carries an NPC's model and tint choice from server to clients. The server assigns through the
 * properties, which hand SetReplicated a dirty bit; Serialize writes both values or a mask plus
 * the flagged ones, and Deserialize mirrors it. The two must change together: the values carry no
 * labels, so a different order would misread them.
 */
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>The NPC's replicated indices (model: bit 1, tint: bit 2) and their initial and delta layouts.</summary>
public abstract partial class NpcBase
{
    public const uint DirtyBitCharacterIndex = 1u;
    public const uint DirtyBitColorIndex = 2u;

    /// <summary>
    /// -1 means not chosen yet; Hunter.OpStartClient waits while either index still holds it.
    /// </summary>
    protected int _characterIndex = -1;
    protected int _colorIndex = -1;

    public int Network_characterIndex
    {
        get => _characterIndex;
        set => SetReplicated(ref _characterIndex, value, DirtyBitCharacterIndex);
    }

    public int Network_colorIndex
    {
        get => _colorIndex;
        set => SetReplicated(ref _colorIndex, value, DirtyBitColorIndex);
    }

    public override bool Serialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedInt32(_characterIndex);
            writer.WritePackedInt32(_colorIndex);
            return true;
        }
        // The mask goes out once, ahead of the first flagged value: tint alone gives 2, tint; both
        // give 3, model, tint.
        bool wrote = false;
        if ((DirtyBits & DirtyBitCharacterIndex) != 0)
        {
            writer.WritePackedUInt32(DirtyBits);
            wrote = true;
            writer.WritePackedInt32(_characterIndex);
        }
        if ((DirtyBits & DirtyBitColorIndex) != 0)
        {
            if (!wrote)
            {
                writer.WritePackedUInt32(DirtyBits);
                wrote = true;
            }
            writer.WritePackedInt32(_colorIndex);
        }
        // Even with neither bit set a mask is written, because Deserialize reads one
        // unconditionally.
        if (!wrote) writer.WritePackedUInt32(DirtyBits);
        return wrote;
    }

    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _characterIndex = reader.ReadPackedInt32();
            _colorIndex = reader.ReadPackedInt32();
            return;
        }
        uint dirty = reader.ReadPackedUInt32();
        if ((dirty & DirtyBitCharacterIndex) != 0) _characterIndex = reader.ReadPackedInt32();
        if ((dirty & DirtyBitColorIndex) != 0) _colorIndex = reader.ReadPackedInt32();
    }
}
