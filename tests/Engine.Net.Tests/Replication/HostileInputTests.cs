/*
 * Sends hand-made packets through a raw MemoryTransport, which bypasses the usual client or server
 * code, and checks that the receiver logs the drop with the expected reason and goes on working.
 * For the server tests the constructor starts a server, an honest client and then the raw peer,
 * which joins with its own Ready and AddPlayer messages. Build turns a case name into hex, and
 * SendRaw sends it as one packet. HostileServerTests swaps the roles: the raw transport listens,
 * and a real client receives the packet. The raw transport has to be polled by hand, beside the
 * fixture's steps, for its events to show up.
 */
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>A raw transport speaks to a running server (or client) with crafted packets; nothing may break.</summary>
public class HostileInputTests
{
    private readonly NetFixture _net = new();
    private readonly Peer _server;
    private readonly Peer _honest;
    private readonly MemoryTransport _raw;
    private readonly RecordingListener _rawEvents = new();

    public HostileInputTests()
    {
        _server = _net.StartServer();
        // The honest client must join before the raw peer: the properties below take connection 0
        // as the honest one and connection 1 as the raw one.
        _honest = _net.StartClient();
        _raw = _net.Network.CreateTransport();
        _raw.Listener = _rawEvents;
        _raw.StartClient("memory", _server.Session.Port);
        Assert.True(StepUntil(() => _rawEvents.Events.Contains("connected 0")));
        // Frames are hex strings, so adding them puts both messages into one packet, Ready ahead
        // of AddPlayer.
        SendRaw(Frame(MessageTypes.Ready, _ => { }) + Frame(MessageTypes.AddPlayer, _ => { }));
        // The count is tested first, so index 1 is not read before the second connection exists.
        Assert.True(StepUntil(() => _server.Server.Connections.Count == 2 && _server.Server.Connections[1].PlayerObjects.Count == 1));
    }

    /// <summary>
    /// Polls the raw transport after each step, which the fixture's own StepUntil is not given to
    /// do. The condition is tested before each of up to 300 steps and once more after the last, so
    /// one that already holds costs no step.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 300; i++)
        {
            if (condition()) return true;
            _net.Step();
            _raw.Poll();
        }
        return condition();
    }

    private void SendRaw(string hex, NetChannel channel = NetChannel.Reliable) => _raw.Send(0, Bytes.Hex(hex), channel);

    /// <summary>
    /// Begin opens the frame, body writes the payload and End closes it from the start offset, so
    /// the header matches the payload. Cases that need a wrong header are written as plain hex in
    /// Build.
    /// </summary>
    private static string Frame(ushort type, Action<NetWriter> body)
    {
        var writer = new NetWriter();
        int start = MessageFrame.Begin(writer, type);
        body(writer);
        MessageFrame.End(writer, start);
        return Bytes.ToHex(writer.WrittenSpan);
    }

    /// <summary>
    /// Looked up anew on each use, so these throw once the connection or its player is gone; read
    /// them only while both peers are joined.
    /// </summary>
    private NetConnection Hostile => _server.Server.Connections[1];
    private NetIdentity HostileAvatar => Hostile.PlayerObjects[0];
    private NetIdentity HonestAvatar => _server.Server.Connections[0].PlayerObjects[0];

    /// <summary>
    /// Returns the packet for a case name, which must match an InlineData string exactly, or it
    /// throws. Each packet should be wrong in one way only, so that the logged reason is the one
    /// under test. For example, "FF00 0500 01" announces 255 bytes of payload and brings one, while
    /// the over-long string brings all its 5000 bytes and so fails on size, not on running out.
    /// </summary>
    private string Build(string name)
    {
        // The raw peer's own id goes into cases that must fail on something other than ownership;
        // the honest player's id goes into those that must fail on ownership.
        var own = HostileAvatar.NetId;
        var foreign = HonestAvatar.NetId;
        return name switch
        {
            "truncated header" => "0100",
            "length past the packet" => "FF00 0500 01",
            "unknown layer type" => Frame(40, w => w.WriteByte(1)),
            "unknown custom type" => Frame(99, w => w.WriteByte(1)),
            "client-only type" => Frame(MessageTypes.Snapshot, w => w.WriteByte(1)),
            "command for an unknown id" => Frame(MessageTypes.Command, w => { w.WritePackedInt32(TestAvatar.kCmdCmdAttack); w.WriteNetId(new NetId(9999)); }),
            "command for an object not owned" => Frame(MessageTypes.Command, w => { w.WritePackedInt32(TestAvatar.kCmdCmdAttack); w.WriteNetId(foreign); }),
            "unknown command id" => Frame(MessageTypes.Command, w => { w.WritePackedInt32(12345); w.WriteNetId(own); }),
            "command with a bad varint" => Frame(MessageTypes.Command, w => w.WriteBytes(Bytes.Hex("FFFFFFFFFF01"))),
            "command with an over-long string" => Frame(MessageTypes.Command, w => { w.WritePackedInt32(TestAvatar.kCmdCmdAddPlayer); w.WriteNetId(own); w.WritePackedUInt32(5001); w.WriteBytes(new byte[5000]); w.WritePackedInt32(1); }),
            "command with truncated arguments" => Frame(MessageTypes.Command, w => { w.WritePackedInt32(TestAvatar.kCmdCmdAddPlayer); w.WriteNetId(own); w.WritePackedUInt32(4); }),
            "second player request" => Frame(MessageTypes.AddPlayer, _ => { }),
            "removing a player not owned" => Frame(MessageTypes.RemovePlayer, w => w.WriteNetId(foreign)),
            "movement outside the stage" => Frame(MessageTypes.OwnerMotion, w => { w.WriteNetId(own); w.WritePackedUInt32(1); w.WritePackedUInt32(0x00FFFFFF); w.WritePackedUInt32(0); w.WritePackedUInt32(0); w.WriteByte(0); w.WriteByte(0); }),
            "movement of an object not owned" => Frame(MessageTypes.OwnerMotion, w => { w.WriteNetId(foreign); w.WritePackedUInt32(1); w.WritePackedUInt32(1); w.WritePackedUInt32(1); w.WritePackedUInt32(1); w.WriteByte(0); w.WriteByte(0); }),
            "oversized packet" => Convert.ToHexString(new byte[NetLimits.MaxPacketSize + 1]),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData("truncated header", NetDropReason.Truncated)]
    [InlineData("length past the packet", NetDropReason.Truncated)]
    [InlineData("unknown layer type", NetDropReason.UnknownType)]
    [InlineData("unknown custom type", NetDropReason.UnknownType)]
    [InlineData("client-only type", NetDropReason.UnknownType)]
    [InlineData("command for an unknown id", NetDropReason.UnknownId)]
    [InlineData("command for an object not owned", NetDropReason.NotAllowed)]
    [InlineData("unknown command id", NetDropReason.UnknownId)]
    [InlineData("command with a bad varint", NetDropReason.Malformed)]
    [InlineData("command with an over-long string", NetDropReason.Oversized)]
    [InlineData("command with truncated arguments", NetDropReason.Truncated)]
    [InlineData("second player request", NetDropReason.NotAllowed)]
    [InlineData("removing a player not owned", NetDropReason.NotAllowed)]
    [InlineData("movement outside the stage", NetDropReason.Malformed)]
    [InlineData("movement of an object not owned", NetDropReason.NotAllowed)]
    [InlineData("oversized packet", NetDropReason.Oversized)]
    public void A_hostile_message_is_logged_and_dropped_and_the_server_keeps_serving(string name, NetDropReason reason)
    {
        // Taken before the packet goes out, to show afterwards that the honest player was neither
        // commanded nor moved.
        var honestServerAvatar = _server.Find<TestAvatar>(HonestAvatar);
        var honestPosition = HonestAvatar.Object.Position;
        using var log = new LogCapture(LogScope.Flow);

        // The channel follows from the name: cases that begin with "movement" go unreliably, the
        // rest reliably. A new movement case needs that prefix.
        SendRaw(Build(name), name.StartsWith("movement", StringComparison.Ordinal) ? NetChannel.Unreliable : NetChannel.Reliable);
        _net.Step(3);

        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.Contains("Dropped") && l.Contains(reason.ToString()));
        // Exactly one: joining counted nothing as bad, and the packet is counted once.
        Assert.Equal(1, Hostile.BadData.Total);
        Assert.True(_server.Session.IsServerActive);
        Assert.Equal(2, _server.Server.Connections.Count);
        // Covers the second player request, which must not add another avatar for this connection.
        Assert.Single(Hostile.PlayerObjects);
        Assert.DoesNotContain(honestServerAvatar.Events, e => e.StartsWith("Cmd"));
        Assert.Equal(honestPosition, HonestAvatar.Object.Position);

        // The honest client is still served.
        _honest.Find<TestAvatar>(_honest.Client.LocalPlayers[0]).CallCmdAttack();
        _net.Step(5);
        Assert.Contains("CmdAttack", honestServerAvatar.Events);
    }

    [Fact]
    public void A_peer_that_keeps_sending_bad_data_is_disconnected()
    {
        using var log = new LogCapture(LogScope.Flow);
        // All thirty are sent before the next step. One bad packet leaves the peer connected, as
        // the theory above shows, so it is the repetition that ends the connection.
        for (int i = 0; i < 30; i++) SendRaw(Build("unknown custom type"));
        Assert.True(StepUntil(() => _server.Server.Connections.Count == 1));
        Assert.True(log.Contains(LogLevel.Warning, "keeps sending bad data"));
        // The raw side must hear of it too, which takes the polling in StepUntil.
        Assert.True(StepUntil(() => _rawEvents.Events.Any(e => e.StartsWith("disconnected 0", StringComparison.Ordinal))));
        Assert.Single(_server.Server.SpawnedObjects); // its avatar went with it
        Assert.True(_honest.Client.IsConnected);
    }

    [Fact]
    public void Random_packets_never_stop_the_server()
    {
        // A fixed seed gives the same packets on each run, so a failure can be repeated.
        var random = new Random(9);
        for (int i = 0; i < 300; i++)
        {
            // The upper bound is exclusive: 1 to 39 bytes, which includes packets too short for a
            // header.
            var packet = new byte[random.Next(1, 40)];
            random.NextBytes(packet);
            // About half of the packets with room for a header get a fitting one: 20 bytes in all
            // announce a payload of 16. The others stay random from the first byte.
            if (random.Next(2) == 0 && packet.Length >= 4)
            {
                // Mostly well-framed, so the handlers behind the framing see the garbage too.
                BitConverter.TryWriteBytes(packet.AsSpan(0, 2), (ushort)(packet.Length - 4));
                // Types 0 to 15, where a fully random value would seldom hit a known one.
                BitConverter.TryWriteBytes(packet.AsSpan(2, 2), (ushort)random.Next(0, 16));
            }
            _raw.Send(0, packet, NetChannel.Reliable);
            // One step per packet, so they arrive one after another and not as a single burst.
            _net.Step();
        }
        Assert.True(_server.Session.IsServerActive);
        _honest.Find<TestAvatar>(_honest.Client.LocalPlayers[0]).CallCmdAttack();
        _net.Step(5);
        Assert.Contains("CmdAttack", _server.Find<TestAvatar>(HonestAvatar).Events);
    }
}

/// <summary>A raw transport plays the server toward a real client.</summary>
public class HostileServerTests
{
    [Theory]
    [InlineData("spawn of an unknown template", NetDropReason.UnknownId)]
    [InlineData("spawn with NaN position", NetDropReason.Malformed)]
    [InlineData("spawn with a wrong component count", NetDropReason.Malformed)]
    [InlineData("spawn with a compact position outside the stage", NetDropReason.Malformed)]
    [InlineData("spawn with a cut-off compact placement", NetDropReason.Truncated)]
    [InlineData("destroy of an unknown object", NetDropReason.UnknownId)]
    [InlineData("state for an unknown object", NetDropReason.UnknownId)]
    [InlineData("client call for an unknown object", NetDropReason.UnknownId)]
    [InlineData("snapshot delta without baseline", NetDropReason.Malformed)]
    [InlineData("command type sent to a client", NetDropReason.UnknownType)]
    public void A_hostile_server_message_is_dropped_and_the_client_keeps_running(string name, NetDropReason reason)
    {
        var net = new NetFixture();
        var rawServer = net.Network.CreateTransport();
        var events = new RecordingListener();
        rawServer.Listener = events;
        rawServer.StartServer(7777);
        // The raw server never spawns an avatar, so waiting for a player would not succeed.
        var client = net.StartClient(waitForPlayer: false);
        // The raw server knows the client as connection 1, the id the packet is sent to below. The
        // loop gives up after 60 steps, and the check of IsConnected then tells whether the client
        // got in.
        for (int i = 0; i < 60 && !events.Events.Contains("connected 1"); i++) { net.Step(); rawServer.Poll(); }
        net.Step(10);
        Assert.True(client.Client.IsConnected);
        // The id of a template the client does know, so the other spawn cases are not dropped for
        // an unknown template.
        uint civilian = client.CivilianTemplate.GetComponent<NetIdentity>()!.AssetId;

        var writer = new NetWriter();
        int start;
        // Only fills the writer; sending comes after the switch. Spawn cases share a body, and
        // words in the case name pick the one value that is wrong, so renaming a case can change
        // its packet.
        switch (name)
        {
            case "spawn of an unknown template":
            case "spawn with NaN position":
            case "spawn with a wrong component count":
                start = MessageFrame.Begin(writer, MessageTypes.ObjectSpawn);
                writer.WriteNetId(new NetId(5));
                writer.WritePackedUInt32(name.Contains("unknown") ? 77u : civilian);
                writer.WriteByte(0);
                for (int i = 0; i < 7; i++) writer.WriteFloat(name.Contains("NaN") ? float.NaN : 0f);
                writer.WriteByte(name.Contains("count") ? (byte)3 : (byte)1);
                writer.WriteUInt16(2);
                writer.WritePackedInt32(0);
                writer.WritePackedInt32(0);
                MessageFrame.End(writer, start);
                break;
            case "spawn with a compact position outside the stage":
            case "spawn with a cut-off compact placement":
                start = MessageFrame.Begin(writer, MessageTypes.ObjectSpawn);
                writer.WriteNetId(new NetId(5));
                writer.WritePackedUInt32(civilian);
                writer.WriteByte(4); // compact placement
                // MaxUnits itself must already be refused, while 100 is an ordinary value.
                writer.WritePackedUInt32(name.Contains("outside") ? (uint)MotionQuantizer.MaxUnits : 100u);
                // The cut-off case ends after the first coordinate. End still closes the frame, so
                // the framing holds and it is the spawn's own reading that runs out of data.
                if (!name.Contains("cut-off"))
                {
                    writer.WritePackedUInt32(100);
                    writer.WritePackedUInt32(100);
                    writer.WriteUInt16(0);
                    writer.WriteByte(1);
                    writer.WriteUInt16(2);
                    writer.WritePackedInt32(0);
                    writer.WritePackedInt32(0);
                }
                MessageFrame.End(writer, start);
                break;
            case "destroy of an unknown object":
                start = MessageFrame.Begin(writer, MessageTypes.ObjectDestroy);
                writer.WriteNetId(new NetId(42));
                MessageFrame.End(writer, start);
                break;
            case "state for an unknown object":
                start = MessageFrame.Begin(writer, MessageTypes.ObjectState);
                writer.WriteNetId(new NetId(42));
                MessageFrame.End(writer, start);
                break;
            case "client call for an unknown object":
                start = MessageFrame.Begin(writer, MessageTypes.ClientCall);
                writer.WritePackedInt32(TestAvatar.kRpcRpcAttack);
                writer.WriteNetId(new NetId(42));
                MessageFrame.End(writer, start);
                break;
            case "snapshot delta without baseline":
                start = MessageFrame.Begin(writer, MessageTypes.Snapshot);
                // The client has had no snapshot before this one, so there is nothing a delta
                // could build on.
                writer.WriteBytes(Bytes.Hex("05 00 08 0102"));
                MessageFrame.End(writer, start);
                break;
            default:
                // Stands for the command case, but any name without a case of its own lands here
                // too.
                start = MessageFrame.Begin(writer, MessageTypes.Command);
                writer.WriteByte(0);
                MessageFrame.End(writer, start);
                break;
        }
        // Opened after the connection is up, so only lines logged from here on are searched.
        using var log = new LogCapture(LogScope.Flow);
        rawServer.Send(1, writer.WrittenSpan, NetChannel.Reliable);
        net.Step(5);

        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.Contains("Dropped") && l.Contains(reason.ToString()));
        Assert.True(client.Client.IsConnected);
        Assert.Equal(0, client.Client.ObjectCount);
        // A refused spawn must leave nothing in the scene either, not just no entry in the
        // client's object count.
        Assert.Empty(client.World.FindComponents<TestCivilian>());
    }
}
