using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// One connection as one side sees it: on the server, a client (or the host's own client); on a client, the
/// server. Outgoing messages are batched per channel and go out at the end of the frame.
/// </summary>
public sealed class NetConnection
{
    /// <summary>Reliable packets are split by the transport; keep batches well below its limits.</summary>
    private const int MaxReliableBatch = 16 * 1024;

    private readonly INetTransport? _transport;
    private readonly LocalLink? _link;
    private readonly bool _isServerSide;
    private readonly NetWriter _reliable = new(1500);
    private readonly NetWriter _unreliable = new(1500);
    private readonly NetWriter _scratch = new(256);
    private readonly MessageDispatcher<NetConnection> _dispatcher;

    internal NetConnection(int id, INetTransport? transport, LocalLink? link, bool isServerSide, MessageDispatcher<NetConnection> dispatcher, Func<double> clock)
    {
        Id = id;
        _transport = transport;
        _link = link;
        _isServerSide = isServerSide;
        _dispatcher = dispatcher;
        BadData = new BadDataMeter();
        LogLimit = new LogRateLimiter(isServerSide ? ToString() : "the server", clock);
    }

    /// <summary>The transport's id for the connection; 0 on a client and for a host's own client.</summary>
    public int Id { get; }

    /// <summary>The in-process connection between a host's server and its own client.</summary>
    public bool IsLocal => _link != null;

    /// <summary>Server side: the client asked for objects and receives them. Client side: this client did so.</summary>
    public bool IsReady { get; internal set; }

    public bool IsConnected { get; internal set; }

    /// <summary>Server side: the objects created for this connection's player, in the order they were added.</summary>
    public List<NetIdentity> PlayerObjects { get; } = new();

    /// <summary>Charged for every dropped message; past its limit the connection is closed.</summary>
    public BadDataMeter BadData { get; }

    /// <summary>
    /// Limits the log lines that this peer's messages cause, per kind of line: ask it before writing a line about
    /// something the peer sent, so that a flood of messages cannot flood the log.
    /// </summary>
    public LogRateLimiter LogLimit { get; }

    /// <summary>Server side: what the client may still send (null for a host's own client).</summary>
    public MessageBudget? Budget { get; internal set; }

    /// <summary>Server side: the address (without port) the client connects from, when the transport knows it.</summary>
    public string? Address { get; internal set; }

    /// <summary>Server side: it has been ready at least once (a scene change makes it not ready again for a while).</summary>
    public bool HasBeenReady { get; internal set; }

    /// <summary>Server side, in the session's real time: when it connected, last became ready and was last heard from.</summary>
    internal double ConnectedAt { get; set; }
    internal double ReadyAt { get; set; }
    internal double LastHeardAt { get; set; }

    internal bool IsServerSide => _isServerSide;
    internal LocalLink? Link => _link;
    internal Snapshots.SnapshotPeer? SnapshotPeer { get; set; }

    /// <summary>
    /// Registers a handler for a custom message type (48 and up) arriving on this side's connections. On a
    /// client it handles messages from the server; on a server connection it handles that type from every client.
    /// </summary>
    public void RegisterHandler(ushort type, NetMessageHandler<NetConnection> handler)
    {
        CustomTypes.Check(type);
        _dispatcher.Register(type, handler);
    }

    public bool UnregisterHandler(ushort type)
    {
        CustomTypes.Check(type);
        return _dispatcher.Unregister(type);
    }

    /// <summary>Sends a custom message: its type, then its fields as the message writes them.</summary>
    public bool Send(ushort type, INetMessage message, NetChannel channel = NetChannel.Reliable)
    {
        CustomTypes.Check(type);
        ArgumentNullException.ThrowIfNull(message);
        _scratch.Reset();
        int start = MessageFrame.Begin(_scratch, type);
        message.Serialize(_scratch);
        MessageFrame.End(_scratch, start);
        return SendFrame(_scratch.WrittenSpan, channel);
    }

    /// <summary>Queues one or more complete frames.</summary>
    public bool SendFrame(ReadOnlySpan<byte> frames, NetChannel channel = NetChannel.Reliable)
    {
        if (!IsConnected) return false;
        var batch = channel == NetChannel.Reliable ? _reliable : _unreliable;
        int limit = BatchLimit(channel);
        if (batch.Position > 0 && batch.Position + frames.Length > limit) FlushChannel(channel);
        if (frames.Length > limit && channel == NetChannel.Unreliable)
        {
            // Too big for one datagram: send it reliably rather than not at all.
            return SendFrame(frames, NetChannel.Reliable);
        }
        batch.WriteBytes(frames);
        return true;
    }

    /// <summary>Sends what was batched this frame.</summary>
    public void Flush()
    {
        FlushChannel(NetChannel.Reliable);
        FlushChannel(NetChannel.Unreliable);
    }

    /// <summary>
    /// How the connection ended, once it has: what the transport saw and the reason the other side gave (or, when
    /// this side closed it, the reason it gave). Null while it lasts.
    /// </summary>
    public NetDisconnectInfo? EndInfo { get; internal set; }

    /// <summary>Closes the connection, telling the other side why; the disconnect notification follows.</summary>
    public void Disconnect(NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (!IsConnected) return;
        Flush();
        // Before the transport is told: it may report the close from inside the call.
        EndInfo ??= new NetDisconnectInfo(DisconnectCause.Closed, reason);
        if (_link != null) _link.Closed = true;
        else _transport?.Disconnect(Id, reason);
        IsConnected = false;
    }

    internal NetWriter UnreliableBatch => _unreliable;

    internal int BatchLimit(NetChannel channel)
    {
        if (channel == NetChannel.Reliable) return MaxReliableBatch;
        if (_transport == null) return MaxReliableBatch;
        return Math.Max(256, _transport.GetMaxPacketSize(Id, NetChannel.Unreliable));
    }

    private void FlushChannel(NetChannel channel)
    {
        var batch = channel == NetChannel.Reliable ? _reliable : _unreliable;
        if (batch.Position == 0) return;
        if (_link != null)
        {
            if (!_link.Closed)
                (_isServerSide ? _link.ToClient : _link.ToServer).Enqueue(batch.WrittenSpan.ToArray());
        }
        else
        {
            _transport?.Send(Id, batch.WrittenSpan, channel);
        }
        batch.Reset();
    }

    public override string ToString() => IsLocal ? "connection local" : $"connection {Id}";
}

internal static class CustomTypes
{
    public static void Check(ushort type)
    {
        if (type < MessageTypes.FirstCustom)
            throw new ArgumentOutOfRangeException(nameof(type), $"Message types below {MessageTypes.FirstCustom} belong to the network layer.");
    }
}
