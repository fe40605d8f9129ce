namespace Engine.Net.Snapshots;

public enum SnapshotApplyResult
{
    /// <summary>The part was decoded; its entries are in <see cref="SnapshotReceiver.DecodedIds"/> and the tick's frame grew by them.</summary>
    Applied,
    /// <summary>A newer tick was begun already, or this part arrived before; it is ignored.</summary>
    Old,
    /// <summary>The frame the server took as baseline is no longer here; the part is ignored.</summary>
    MissingBaseline,
}
