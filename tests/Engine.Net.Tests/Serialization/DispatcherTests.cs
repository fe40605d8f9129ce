/*
 * Feeds packets to a MessageDispatcher and checks which frames reach a handler, which are dropped
 * and what is logged. The shared dispatcher writes to _handled and _drops, and its drop callback
 * returns true so that the rest of a packet is still read. Tests that need another answer or a log
 * limiter build their own dispatcher. Packets come from Packet when well formed and from hex when
 * they are meant to be broken.
 */
using CsCheck;
using Engine;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Serialization;

public class DispatcherTests
{
    private readonly List<(string Sender, NetDropReason Reason)> _drops = new();
    private readonly List<string> _handled = new();
    private readonly MessageDispatcher<string> _dispatcher;

    public DispatcherTests()
    {
        _dispatcher = new MessageDispatcher<string>("test", (sender, reason) =>
        {
            _drops.Add((sender, reason));
            return true;
        });
        _dispatcher.Register(50, (sender, reader) => _handled.Add($"{sender}:50:{reader.ReadPackedUInt32()}"));
        _dispatcher.Register(51, (sender, reader) => _handled.Add($"{sender}:51:{reader.ReadString()}"));
    }

    /// <summary>
    /// Builds one packet from several frames. End is given the start of its frame because the
    /// length is known only after the body has been written.
    /// </summary>
    private static byte[] Packet(params (ushort Type, Action<NetWriter> Body)[] frames)
    {
        var writer = new NetWriter();
        foreach (var (type, body) in frames)
        {
            int start = MessageFrame.Begin(writer, type);
            body(writer);
            MessageFrame.End(writer, start);
        }
        return writer.WrittenSegment.ToArray();
    }

    [Fact]
    public void Frame_is_length_type_payload()
    {
        var packet = Packet((48, w => { w.WriteNetId(new NetId(5)); w.WriteNetId(NetId.Invalid); }));
        // Length 2 and type 48 (hex 30), low byte first, then the two ids: 5 is written as 06, and
        // the invalid id as 00.
        Assert.Equal("0200" + "3000" + "06" + "00", Bytes.ToHex(packet));
    }

    [Fact]
    public void Several_frames_in_one_packet_reach_their_handlers_in_order()
    {
        _dispatcher.DispatchPacket("a", Packet((50, w => w.WritePackedUInt32(7)), (51, w => w.WriteString("hi")), (50, w => w.WritePackedUInt32(300))));
        Assert.Equal(["a:50:7", "a:51:hi", "a:50:300"], _handled);
        Assert.Empty(_drops);
    }

    /// <summary>
    /// Each group reads as length, type and payload: 0100 3200 07 is one byte for type 50 with the
    /// value 7. Type 99 (hex 63) has no handler. 0900 3200 07 promises nine bytes and brings one.
    /// Where the length itself can be trusted to find the next frame, the frames after a bad one
    /// are still handled.
    /// </summary>
    public static TheoryData<string, string, NetDropReason, string[]> HostilePackets => new()
    {
        // name, packet hex, reason of the first drop, what still got handled
        { "unknown type between good frames", "0100 3200 07" + "0000 6300" + "0100 3200 08", NetDropReason.UnknownType, ["a:50:7", "a:50:8"] },
        { "truncated header", "0100 3200 07" + "0100", NetDropReason.Truncated, ["a:50:7"] },
        { "length past the packet", "0900 3200 07", NetDropReason.Truncated, [] },
        { "payload shorter than its fields", "0100 3300 05", NetDropReason.Truncated, [] },
        { "malformed field, next frame still read", "0200 3300 03C3" + "0100 3200 09", NetDropReason.Truncated, ["a:50:9"] },
        { "oversized string", "0300 3300 82807F", NetDropReason.Oversized, [] },
    };

    [Theory]
    [MemberData(nameof(HostilePackets))]
    public void Bad_frames_are_dropped_and_reported(string name, string hex, NetDropReason reason, string[] handled)
    {
        using var log = new LogCapture(LogScope.Flow);
        _dispatcher.DispatchPacket("a", Bytes.Hex(hex));
        Assert.True(_drops.Count > 0, name);
        Assert.Equal(reason, _drops[0].Reason);
        Assert.Equal(handled, _handled);
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.Contains("Dropped") && l.Contains(reason.ToString()));
    }

    [Fact]
    public void A_drop_handler_that_cuts_the_sender_off_stops_the_packet()
    {
        // Returning false tells the dispatcher to stop reading this sender's packet.
        var dispatcher = new MessageDispatcher<string>("test", (_, _) => false);
        var handled = 0;
        dispatcher.Register(50, (_, r) => { r.ReadByte(); handled++; });
        // An empty frame of unknown type 99 causes the drop; the frame behind it is valid and
        // would be handled if reading went on.
        dispatcher.DispatchPacket("a", Bytes.Hex("0000 6300" + "0100 3200 07"));
        Assert.Equal(0, handled);
    }

    [Fact]
    public void A_failing_handler_is_logged_as_an_error_and_not_charged_to_the_sender()
    {
        using var log = new LogCapture(LogScope.Flow);
        _dispatcher.Register(52, (_, _) => throw new InvalidOperationException("boom"));
        // The frame after the failing one must still be handled, so the exception may not end the
        // packet.
        _dispatcher.DispatchPacket("a", Packet((52, _ => { }), (50, w => w.WritePackedUInt32(1))));
        Assert.Empty(_drops);
        Assert.Equal(["a:50:1"], _handled);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("boom"));
    }

    [Fact]
    public void A_senders_drop_lines_are_limited_per_type_and_reason_and_every_drop_is_still_charged()
    {
        using var log = new LogCapture(LogScope.Flow);
        double now = 0;
        // One limiter per sender, so that a's flood can't use up b's lines. They read the time
        // from a local variable, which stands still until the test moves it.
        var limiters = new Dictionary<string, LogRateLimiter>
        {
            ["a"] = new("sender a", () => now, burst: 3, perSecond: 1),
            ["b"] = new("sender b", () => now, burst: 3, perSecond: 1),
        };
        var dispatcher = new MessageDispatcher<string>("test", (sender, reason) => { _drops.Add((sender, reason)); return true; }, s => limiters[s]);
        dispatcher.Register(50, (_, r) => r.ReadPackedUInt32());
        // The payload ends in the middle of a packed number, so the handler's read fails.
        var truncated = Bytes.Hex("0100 3200 80");
        // Unknown types all share one kind, whatever number the sender makes up.
        var unknown = Enumerable.Range(0, 40).Select(i => Bytes.Hex($"0000 {100 + i:X2}00")).ToArray();

        for (int i = 0; i < 40; i++) dispatcher.DispatchPacket("a", truncated);
        foreach (var packet in unknown) dispatcher.DispatchPacket("a", packet);
        dispatcher.DispatchPacket("b", truncated);

        var warnings = log.LinesAt(LogLevel.Warning).ToList();
        // With the clock at 0 nothing is refilled, so 3 of 40 lines get through and 37 are held
        // back, separately for each reason.
        Assert.Equal(3, warnings.Count(l => l.Contains("from a: Truncated")));
        Assert.Equal(3, warnings.Count(l => l.Contains("from a: UnknownType")));
        Assert.Single(warnings, l => l.Contains("from b: Truncated"));
        // 40 truncated and 40 unknown from a, and one from b: limiting the log doesn't limit the
        // charges.
        Assert.Equal(81, _drops.Count);

        now = 2;
        limiters["a"].Report();
        Assert.Contains(warnings = log.LinesAt(LogLevel.Warning).ToList(), l => l == "Suppressed 37 similar lines from sender a: [test] dropped message type 50: Truncated");
        Assert.Contains(warnings, l => l == "Suppressed 37 similar lines from sender a: [test] dropped message: UnknownType");
    }

    [Fact]
    public void Random_packets_never_escape_the_dispatcher()
    {
        // Any exception fails the sample. It runs on one thread because all samples share the
        // dispatcher and its lists.
        Gen.Byte.Array[0, 96].Sample(bytes => _dispatcher.DispatchPacket("r", bytes), threads: 1);
    }
}
