using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace FloodBench;

/// <summary>
/// A client that speaks the wire protocol by hand over the real UDP transport: it connects with the game's version
/// key, becomes ready and asks for its avatar like the game does, and then sends whatever frames it is told to. It
/// reads only what it needs from the server (its avatar's id) and counts the bytes it receives.
/// </summary>
internal sealed class RawClient : ITransportListener, IDisposable
{
    private readonly LiteNetTransport _transport;
    private readonly NetWriter _writer = new(64 * 1024);
    private readonly NetReader _packet = new();
    private readonly NetReader _payload = new();

    private RawClient(string versionKey)
    {
        _transport = new LiteNetTransport(new TransportSettings { VersionKey = versionKey }) { Listener = this };
    }

    public bool IsConnected { get; private set; }
    public bool WasConnected { get; private set; }
    public NetDisconnectInfo? LostBecause { get; private set; }
    public long BytesReceived { get; private set; }
    public uint? AvatarId { get; private set; }
    public NetWriter Writer => _writer;

    /// <summary>Starts connecting; <paramref name="join"/>: become ready and ask for an avatar once connected.</summary>
    public static RawClient Start(int port, string versionKey, bool join = true)
    {
        var client = new RawClient(versionKey) { Join = join };
        if (!client._transport.StartClient("127.0.0.1", port)) throw new InvalidOperationException("the raw client could not start");
        return client;
    }

    private bool Join { get; init; }

    public void Pump()
    {
        _transport.Poll();
        _transport.Flush();
    }

    public int MaxUnreliablePacket => _transport.GetMaxPacketSize(0, NetChannel.Unreliable);

    /// <summary>Sends what <see cref="Writer"/> holds and resets it.</summary>
    public bool SendWritten(NetChannel channel)
    {
        bool sent = IsConnected && _transport.Send(0, _writer.WrittenSpan, channel);
        _writer.Reset();
        return sent;
    }

    public void AppendEmpty(ushort type) => MessageFrame.End(_writer, MessageFrame.Begin(_writer, type));

    void ITransportListener.OnTransportConnected(int connectionId)
    {
        IsConnected = WasConnected = true;
        if (!Join) return;
        _writer.Reset();
        AppendEmpty(MessageTypes.Ready);
        AppendEmpty(MessageTypes.AddPlayer);
        SendWritten(NetChannel.Reliable);
    }

    void ITransportListener.OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason)
    {
        IsConnected = false;
        LostBecause = new NetDisconnectInfo(cause, reason);
    }

    void ITransportListener.OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        BytesReceived += data.Count;
        if (AvatarId is not null) return;
        try
        {
            _packet.SetBuffer(data);
            while (_packet.Remaining >= NetLimits.FrameHeaderSize)
            {
                int length = _packet.ReadUInt16();
                ushort type = _packet.ReadUInt16();
                _packet.ReadSubReader(length, _payload);
                if (type != MessageTypes.ObjectSpawn) continue;
                var netId = _payload.ReadNetId();
                _payload.ReadPackedUInt32();
                if ((_payload.ReadByte() & 1) != 0) AvatarId = netId.Value;
            }
        }
        catch (NetDecodeException) { }
    }

    void ITransportListener.OnTransportError(int connectionId, string message) { }

    /// <summary>Where the client got to, for a failed join.</summary>
    public string Describe() =>
        $"{(IsConnected ? "connected" : WasConnected ? $"lost ({LostBecause})" : "never connected")}, {BytesReceived} bytes received, " +
        $"avatar {(AvatarId is { } id ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}";

    public void Dispose() => _transport.Dispose();
}
