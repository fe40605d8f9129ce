using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Engine.Net.Transport;

/// <summary>
/// Holds the UDP library's receive thread while the main loop creates a peer. The library sends a connect-accept
/// (or a connect request) from the peer's constructor and adds the peer to its table only afterwards; a datagram
/// the other side sends in reply and that is received in between finds no peer. For a client's first packet that
/// means a "peer not found" answer, and a second one in the same gap makes the client close itself: it never joins,
/// and the server is left with a peer that never speaks. Every received datagram passes this gate before the
/// library looks its sender up, so none is handled while a peer is half made. Creating a peer is rare; outside it
/// the gate costs an uncontended lock per datagram.
/// </summary>
internal sealed class PeerCreationGate : PacketLayerBase
{
    private readonly object _creating = new();
    private int _waiting;

    public PeerCreationGate() : base(0) { }

    /// <summary>Received datagrams waiting at the gate right now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Runs <paramref name="create"/> (an accept or a connect) with the receive thread held out.</summary>
    public TPeer? Create<TState, TPeer>(TState state, Func<TState, TPeer?> create) where TPeer : class
    {
        lock (_creating) return create(state);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Monitor.TryEnter(_creating))
        {
            Monitor.Exit(_creating);
            return;
        }
        Interlocked.Increment(ref _waiting);
        lock (_creating) { }
        Interlocked.Decrement(ref _waiting);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
