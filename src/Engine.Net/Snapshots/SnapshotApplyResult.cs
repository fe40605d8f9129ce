namespace Engine.Net.Snapshots;

public enum SnapshotApplyResult
{
    /// <summary>The snapshot was decoded; <see cref="SnapshotReceiver.Latest"/> holds the new frame.</summary>
    Applied,
    /// <summary>A newer snapshot was applied already; this one is ignored.</summary>
    Old,
    /// <summary>The frame the server took as baseline is no longer here; the snapshot is ignored.</summary>
    MissingBaseline,
}
