namespace Engine.Net.Snapshots;

/// <summary>What the server knows about one client's snapshots: which ticks went out and which it acknowledged.</summary>
public sealed class SnapshotPeer
{
    public SnapshotPeer(int connectionId) => ConnectionId = connectionId;

    /// <summary>Objects owned by this connection are not sent to it.</summary>
    public int ConnectionId { get; }
    public uint FirstSentTick { get; private set; }
    public uint LastSentTick { get; private set; }
    public uint AckTick { get; private set; }

    /// <summary>Records an acknowledgement; false when the tick was never sent to this client (bogus data).</summary>
    public bool Acknowledge(uint tick)
    {
        if (tick == 0 || FirstSentTick == 0 || tick < FirstSentTick || tick > LastSentTick) return false;
        if (tick > AckTick) AckTick = tick;
        return true;
    }

    internal void MarkSent(uint tick)
    {
        if (FirstSentTick == 0) FirstSentTick = tick;
        LastSentTick = tick;
    }

    /// <summary>Forgets everything (the client reloaded); the next snapshot is complete again.</summary>
    public void Reset()
    {
        FirstSentTick = 0;
        LastSentTick = 0;
        AckTick = 0;
    }
}
