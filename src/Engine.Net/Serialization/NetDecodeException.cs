namespace Engine.Net.Serialization;

/// <summary>
/// Raised by readers and message handlers when incoming data cannot be accepted. The dispatcher catches it,
/// logs the drop and charges the sending connection; it never escapes the network layer.
/// </summary>
public sealed class NetDecodeException : Exception
{
    public NetDecodeException(NetDropReason reason, string message) : base(message) => Reason = reason;

    public NetDropReason Reason { get; }
}
