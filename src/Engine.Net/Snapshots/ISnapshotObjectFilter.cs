namespace Engine.Net.Snapshots;

/// <summary>Tells the snapshot receiver which ids belong to objects this client has already seen destroyed.</summary>
public interface ISnapshotObjectFilter
{
    bool IsStale(uint netId);
}
