namespace Engine.Net.Transport;

/// <summary>
/// What the layer needs from a network: byte segments in and out on two channels, connection events, and
/// explicit pumping from the main loop (<see cref="Poll"/> at frame start, <see cref="Flush"/> at frame end).
/// One instance serves one role: a listening server or one client.
/// </summary>
public interface INetTransport : IDisposable
{
    ITransportListener? Listener { get; set; }

    bool IsActive { get; }
    bool IsServer { get; }

    /// <summary>Starts listening; false when the port cannot be opened or the transport is already active.</summary>
    bool StartServer(int port);

    /// <summary>Starts connecting; the outcome arrives as a connected or disconnected event.</summary>
    bool StartClient(string address, int port);

    /// <summary>Queues bytes for a connection; false when the connection is unknown or gone.</summary>
    bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel);

    /// <summary>Largest packet <see cref="Send"/> takes on a channel without splitting.</summary>
    int GetMaxPacketSize(int connectionId, NetChannel channel);

    /// <summary>The address (without port) a server-side connection comes from, or null when unknown.</summary>
    string? RemoteAddress(int connectionId);

    /// <summary>
    /// Reliable packets queued for a connection and not yet taken by the other side: grows while a slow or stalled
    /// peer does not keep up.
    /// </summary>
    int QueuedReliablePackets(int connectionId);

    /// <summary>
    /// A server's admission rules for connect requests that passed the version check; without one, the transport
    /// accepts up to its connection limit.
    /// </summary>
    IConnectionGate? Gate { get; set; }

    /// <summary>
    /// Closes one connection, telling the other side <paramref name="reason"/>; its disconnected event follows in
    /// a later poll.
    /// </summary>
    void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None);

    /// <summary>
    /// Server: from now on every new connect request is refused with <paramref name="reason"/> (a server that is
    /// stopping); the connections already open stay. A transport without refusals at the door ignores it.
    /// </summary>
    void RefuseNewConnections(NetDisconnectReason reason) { }

    /// <summary>Connections this side has closed whose close the other side has not confirmed yet.</summary>
    int ClosingConnectionCount => 0;

    /// <summary>Receives and reports events and data.</summary>
    void Poll();

    /// <summary>Sends what was queued and runs timers.</summary>
    void Flush();

    /// <summary>
    /// Closes every connection, telling each other side <paramref name="reason"/>, and stops; no events are
    /// reported afterwards.
    /// </summary>
    void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None);
}
