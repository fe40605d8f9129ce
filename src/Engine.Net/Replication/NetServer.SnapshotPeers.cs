using Engine.Net.Snapshots;

namespace Engine.Net.Replication;

/// <summary>
/// The per-client snapshot state is kept when a client leaves and given to the next one that becomes ready: its
/// frames grow to the object count (some megabytes with 2,000 objects), and players who die and join again
/// would otherwise make that garbage each time, which the collector pays for in the longest frames.
/// </summary>
public sealed partial class NetServer
{
    /// <summary>Spare peers kept at most: enough for the clients that leave and join again at one time.</summary>
    public const int MaxSpareSnapshotPeers = 8;

    private readonly Stack<SnapshotPeer> _sparePeers = new();

    /// <summary>Spare snapshot peers waiting for a client (for tests and tools).</summary>
    public int SpareSnapshotPeerCount => _sparePeers.Count;

    private SnapshotPeer TakeSnapshotPeer(NetConnection connection)
    {
        // A client that becomes ready again (a new scene) starts over in the peer it had.
        var peer = connection.SnapshotPeer ?? (_sparePeers.TryPop(out var spare) ? spare : null);
        if (peer == null) return new SnapshotPeer(connection.Id);
        peer.Reuse(connection.Id);
        return peer;
    }

    private void ReleaseSnapshotPeer(NetConnection connection)
    {
        if (connection.SnapshotPeer is not { } peer) return;
        connection.SnapshotPeer = null;
        if (_sparePeers.Count < MaxSpareSnapshotPeers) _sparePeers.Push(peer);
    }
}
