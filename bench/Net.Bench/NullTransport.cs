/*
 * Lets a server run without a network: starting it reports the clients to the listener, and
 * sending only adds to a byte count. No data arrives through it, so a benchmark hands packets to
 * the server itself. The listener must be set before StartServer, or the connections are reported
 * to no one.
 */
using Engine.Net.Transport;

namespace Net.Bench;

/// <summary>A server transport whose clients exist only as ids: connects them at start and counts what is sent.</summary>
public sealed class NullTransport : INetTransport
{
    private readonly int _clients;

    public NullTransport(int clients) => _clients = clients;

    public ITransportListener? Listener { get; set; }
    public bool IsActive { get; private set; }
    public bool IsServer => true;
    public long BytesSent { get; private set; }

    public bool StartServer(int port)
    {
        IsActive = true;
        // Ids run from 1 to the client count, so the dispatch benchmark's single client is
        // connection 1.
        for (int i = 1; i <= _clients; i++) Listener?.OnTransportConnected(i);
        return true;
    }

    public bool StartClient(string address, int port) => false;

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        BytesSent += data.Length;
        return true;
    }

    public int GetMaxPacketSize(int connectionId, NetChannel channel) => 1200;
    public string? RemoteAddress(int connectionId) => null;
    public int QueuedReliablePackets(int connectionId) => 0;
    public IConnectionGate? Gate { get; set; }
    public void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None) { }
    public void Poll() { }
    public void Flush() { }
    public void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None) => IsActive = false;
    public void Dispose() => Shutdown();
}
