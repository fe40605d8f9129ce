using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>Each client's share: what it may send (throttled, then cut off) and how far behind it may fall.</summary>
public sealed partial class NetServer
{
    private FrameAdmission AdmitFrame(NetConnection connection, ushort type, int payloadLength)
    {
        if (connection.Budget is not { } budget) return FrameAdmission.Handle;
        double now = _session.Now;
        if (budget.TrySpend(type == MessageTypes.Command, payloadLength + NetLimits.FrameHeaderSize, now)) return FrameAdmission.Handle;
        if (!budget.Overflow.Record(now))
        {
            if (connection.LogLimit.Allow("over its budget", LogLevel.Warning))
                Log.Warning($"Throttling {connection}: it sends more than its budget; messages are dropped.");
            return FrameAdmission.Skip;
        }
        Log.Warning($"Disconnecting {connection}: it keeps sending more than its budget ({budget.Overflow.Total} messages dropped).");
        connection.Disconnect(NetDisconnectReason.RateLimited);
        HoldOff(connection);
        return FrameAdmission.Stop;
    }

    /// <summary>A client whose reliable queue passed its cap cannot keep up: what waits for it would only grow.</summary>
    private void CloseIfTooSlow(NetConnection connection)
    {
        if (connection.IsLocal || !connection.IsConnected || _transport is null) return;
        int queued = _transport.QueuedReliablePackets(connection.Id);
        if (queued <= _session.Budget.MaxQueuedReliablePackets) return;
        Log.Warning($"Disconnecting {connection}: {queued} reliable packets wait for it; it does not keep up.");
        connection.Disconnect(NetDisconnectReason.TooSlow);
    }
}
