using CsCheck;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Snapshots;

public class EntryCodecTests
{
    private static readonly MotionState Base = new(100, 0, 200, 10, 15);

    public static TheoryData<string, uint, MotionState, bool, string> Entries => new()
    {
        { "walk on x/z", 1, Base with { X = 105, Z = 190 }, true, "08" + "05" + "F6" },
        { "walk and turn", 1, Base with { X = 99, Yaw = 11 }, true, "28" + "FF" + "00" + "0B" },
        { "speed only, id gap 3", 3, Base with { Speed = 0 }, true, "42" + "00" },
        { "climb: 16-bit deltas", 1, Base with { Y = 3 }, true, "10" + "0000" + "0300" + "0000" },
        { "long walk: 12-bit x/z", 1, Base with { X = 1100, Z = 100 }, true, "88" + "E8C3F9" },
        { "long walk the other way", 1, Base with { X = 100 - 2048, Z = 200 + 2047 }, true, "88" + "00F87F" },
        { "far move: absolute", 2, Base with { X = 100000 }, true, "19" + "A08D06" + "00" + "C801" },
        { "id gap 20 escapes", 20, Base with { Yaw = 0 }, true, "27" + "0C" + "00" },
        { "no baseline: everything", 1, new MotionState(300, 0, 1, 128, 15), false, "78" + "AC02" + "00" + "01" + "80" + "0F" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entries_have_the_documented_bytes(string name, uint gap, MotionState current, bool hasBaseline, string hex)
    {
        var writer = new NetWriter();
        Assert.True(SnapshotEntryCodec.Write(writer, gap, current, Base, hasBaseline), name);
        Assert.Equal(hex, Bytes.ToHex(writer.WrittenSpan));
        var entry = SnapshotEntryCodec.Read(new NetReader(writer.WrittenSegment.ToArray()), previousId: 10);
        Assert.Equal(10 + gap, entry.NetId);
        Assert.Equal(current, entry.Apply(Base));
    }

    [Fact]
    public void An_unchanged_object_writes_nothing()
    {
        var writer = new NetWriter();
        Assert.False(SnapshotEntryCodec.Write(writer, 1, Base, Base, hasBaseline: true));
        Assert.Equal(0, writer.Position);
    }

    private static readonly Gen<MotionState> GenState =
        Gen.Select(Gen.Int[0, MotionQuantizer.MaxUnits], Gen.Int[0, MotionQuantizer.MaxUnits], Gen.Int[0, MotionQuantizer.MaxUnits], Gen.Byte, Gen.Byte)
            .Select((x, y, z, yaw, speed) => new MotionState(x, y, z, yaw, speed));

    private static readonly Gen<MotionState> GenNear =
        Gen.Select(Gen.Int[-2100, 2100], Gen.Int[-2, 2], Gen.Int[-2100, 2100], Gen.Bool, Gen.Bool)
            .Select((dx, dy, dz, turn, speed) => new MotionState(50000 + dx, 300 + dy, 50000 + dz, (byte)(turn ? 7 : 8), (byte)(speed ? 1 : 2)));

    [Fact]
    public void Any_state_round_trips_against_any_baseline()
    {
        Gen.Select(Gen.OneOf(GenState, GenNear), Gen.OneOf(GenState, GenNear), Gen.UInt[1, 100000], Gen.Bool).Sample((current, baseline, gap, hasBaseline) =>
        {
            var writer = new NetWriter(16);
            bool wrote = SnapshotEntryCodec.Write(writer, gap, current, baseline, hasBaseline);
            Assert.Equal(writer.Position, SnapshotEntryCodec.Size(gap, current, baseline, hasBaseline));
            if (!wrote)
            {
                Assert.Equal(current, baseline);
                return;
            }
            var reader = new NetReader(writer.WrittenSegment.ToArray());
            var entry = SnapshotEntryCodec.Read(reader, 5);
            Assert.True(reader.AtEnd);
            Assert.Equal(5 + gap, entry.NetId);
            Assert.Equal(current, entry.Apply(hasBaseline ? baseline : default));
            Assert.Equal(!hasBaseline, entry.IsComplete && !hasBaseline);
        });
    }

    [Theory]
    [InlineData("80", NetDropReason.Malformed)] // the wide bit without an x/z move
    [InlineData("08 05", NetDropReason.Truncated)] // small delta missing z
    [InlineData("18 FFFFFFFF0F 00 00", NetDropReason.Malformed)] // absolute beyond 24 bits
    [InlineData("07 FFFFFFFF0F", NetDropReason.Malformed)] // id past the range
    public void Hostile_entries_are_refused(string hex, NetDropReason reason)
    {
        var error = Assert.Throws<NetDecodeException>(() => SnapshotEntryCodec.Read(new NetReader(Bytes.Hex(hex)), 10));
        Assert.Equal(reason, error.Reason);
    }
}
