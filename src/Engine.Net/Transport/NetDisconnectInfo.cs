namespace Engine.Net.Transport;

/// <summary>How a connection ended: what the transport saw and what the other side said.</summary>
public readonly record struct NetDisconnectInfo(DisconnectCause Cause, NetDisconnectReason Reason)
{
    public override string ToString() => Reason == NetDisconnectReason.None ? Cause.ToString() : $"{Cause} ({Reason})";
}
