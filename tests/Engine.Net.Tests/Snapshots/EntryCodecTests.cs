/*
 * Checks SnapshotEntryCodec, which writes one object's motion state as a header byte and the
 * fields that differ from a baseline. Write picks among several position forms, Read parses the
 * bytes without knowing the baseline, and the entry's Apply needs the same baseline and step that
 * Write was given to restore the state. A table pins the bytes of each form, generators then try
 * the borders between forms, and the last test feeds Read entries it must refuse.
 */
using CsCheck;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Snapshots;

public class EntryCodecTests
{
    private static readonly MotionState Base = new(100, 0, 200, 10, 15);

    // Base walks at speed 15 and yaw 10 (14.06 degrees off +z): with a baseline three ticks old (step 1.5) it is
    // predicted 22.5 units on, at x + 5.47, z + 21.83, so at (105, 222).
    private const float ThreeTicks = 1.5f;

    /// <summary>
    /// The low three bits of the header hold the id gap minus one; 7 is an escape, after which gap
    /// - 8 follows packed, so a gap of 20 gives 7 and then 0C. Bit 20 announces a yaw byte and bit
    /// 40 a speed byte. Four-bit offsets share one byte with x in the low half: x + 1 and z - 2
    /// give E1. Twelve-bit deltas fill three bytes, x first: 1000 is 3E8 and -100 is F9C, which
    /// makes E8 C3 F9.
    /// </summary>
    public static TheoryData<string, uint, MotionState, bool, float, string> Entries => new()
    {
        { "walk on x/z", 1, Base with { X = 105, Z = 190 }, true, 0f, "08" + "05" + "F6" },
        { "a small step: 4-bit offsets from the baseline", 1, Base with { X = 99, Yaw = 11 }, true, 0f, "A0" + "0F" + "0B" },
        { "walked on as predicted", 1, Base with { X = 105, Z = 222 }, true, ThreeTicks, "90" },
        { "a little off the prediction", 1, Base with { X = 106, Z = 220 }, true, ThreeTicks, "80" + "E1" },
        { "too far off the prediction: a plain delta", 1, Base with { X = 105, Z = 240 }, true, ThreeTicks, "08" + "05" + "28" },
        { "speed only, id gap 3", 3, Base with { Speed = 0 }, true, 0f, "42" + "00" },
        { "climb: 16-bit deltas", 1, Base with { Y = 3 }, true, ThreeTicks, "10" + "0000" + "0300" + "0000" },
        { "long walk: 12-bit x/z", 1, Base with { X = 1100, Z = 100 }, true, 0f, "88" + "E8C3F9" },
        { "long walk the other way", 1, Base with { X = 100 - 2048, Z = 200 + 2047 }, true, 0f, "88" + "00F87F" },
        { "far move: absolute", 2, Base with { X = 100000 }, true, 0f, "19" + "A08D06" + "00" + "C801" },
        { "id gap 20 escapes", 20, Base with { Yaw = 0 }, true, 0f, "27" + "0C" + "00" },
        { "no baseline: everything", 1, new MotionState(300, 0, 1, 128, 15), false, ThreeTicks, "78" + "AC02" + "00" + "01" + "80" + "0F" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entries_have_the_documented_bytes(string name, uint gap, MotionState current, bool hasBaseline, float step, string hex)
    {
        var writer = new NetWriter();
        Assert.True(SnapshotEntryCodec.Write(writer, gap, current, Base, hasBaseline, step), name);
        Assert.Equal(hex, Bytes.ToHex(writer.WrittenSpan));
        // Size must pick the same form as Write for the same arguments, or a length worked out in
        // advance would not match the bytes.
        Assert.Equal(writer.Position, SnapshotEntryCodec.Size(gap, current, Base, hasBaseline, step));
        // An entry carries only its distance from the id before it, so the reader has to be told
        // that id: 10 with a gap of 3 gives 13.
        var entry = SnapshotEntryCodec.Read(new NetReader(writer.WrittenSegment.ToArray()), previousId: 10);
        Assert.Equal(10 + gap, entry.NetId);
        Assert.Equal(current, entry.Apply(Base, step));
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

    /// <summary>
    /// Two of these states differ by up to 4200 units on x or z, which straddles the 12-bit limits
    /// of -2048 and 2047. The small height changes rule out the forms that carry only x and z, and
    /// the two values each for yaw and speed make those fields equal about half the time.
    /// </summary>
    private static readonly Gen<MotionState> GenNear =
        Gen.Select(Gen.Int[-2100, 2100], Gen.Int[-2, 2], Gen.Int[-2100, 2100], Gen.Bool, Gen.Bool)
            .Select((dx, dy, dz, turn, speed) => new MotionState(50000 + dx, 300 + dy, 50000 + dz, (byte)(turn ? 7 : 8), (byte)(speed ? 1 : 2)));

    /// <summary>A baseline, and where that object stands after walking on near its prediction for up to 64 ticks.</summary>
    private static readonly Gen<(MotionState Current, MotionState Baseline, uint Age)> GenWalk =
        Gen.Select(GenNear, Gen.Byte, Gen.Byte, Gen.UInt[0, 64], Gen.Int[-9, 9], Gen.Int[-9, 9]).Select((baseline, yaw, speed, age, rx, rz) =>
        {
            // The prediction starts from the baseline's position but uses the new yaw and speed.
            // The remainders reach 9 either way, just past the four-bit range of -8 to 7, so some
            // walkers fall back to a larger form.
            var (x, z) = MotionPrediction.Predict(baseline, yaw, speed, MotionPrediction.Step(age));
            return (new MotionState(x + rx, baseline.Y, z + rz, yaw, speed), baseline, age);
        });

    [Fact]
    public void A_walker_near_its_prediction_round_trips_in_at_most_two_bytes_plus_its_turn_and_speed()
    {
        GenWalk.Sample(walk =>
        {
            var writer = new NetWriter(16);
            float step = MotionPrediction.Step(walk.Age);
            SnapshotEntryCodec.Write(writer, 1, walk.Current, walk.Baseline, true, step);
            var entry = SnapshotEntryCodec.Read(new NetReader(writer.WrittenSegment.ToArray()), 5);
            Assert.Equal(walk.Current, entry.Apply(walk.Baseline, step));
            var (px, pz) = MotionPrediction.Predict(walk.Baseline, walk.Current.Yaw, walk.Current.Speed, step);
            static bool FitsFourBits(int offset) => offset is >= -8 and <= 7;
            // One header byte and at most one byte for both offsets make the two; a changed yaw
            // and a changed speed add a byte each.
            if (FitsFourBits(walk.Current.X - px) && FitsFourBits(walk.Current.Z - pz))
                Assert.True(writer.Position <= 2 + (entry.HasYaw ? 1 : 0) + (entry.HasSpeed ? 1 : 0), $"{writer.Position} bytes");
        });
    }

    [Fact]
    public void Any_state_round_trips_against_any_baseline()
    {
        Gen.Select(Gen.OneOf(GenState, GenNear), Gen.OneOf(GenState, GenNear), Gen.UInt[1, 100000], Gen.Bool, Gen.UInt[0, 64]).Sample((current, baseline, gap, hasBaseline, age) =>
        {
            var writer = new NetWriter(16);
            float step = MotionPrediction.Step(age);
            bool wrote = SnapshotEntryCodec.Write(writer, gap, current, baseline, hasBaseline, step);
            Assert.Equal(writer.Position, SnapshotEntryCodec.Size(gap, current, baseline, hasBaseline, step));
            if (!wrote)
            {
                // Writing nothing tells the client that the object stands as in its baseline, so
                // it is allowed only for equal states.
                Assert.Equal(current, baseline);
                return;
            }
            var reader = new NetReader(writer.WrittenSegment.ToArray());
            var entry = SnapshotEntryCodec.Read(reader, 5);
            Assert.True(reader.AtEnd);
            Assert.Equal(5 + gap, entry.NetId);
            // Without a baseline the entry is applied to a default state, so a field missing from
            // the bytes would come back as zero and show.
            Assert.Equal(current, entry.Apply(hasBaseline ? baseline : default, step));
            // This binds only without a baseline, when the entry must be complete. With one, both
            // sides are false whatever IsComplete says, since an entry may carry every field even
            // then.
            Assert.Equal(!hasBaseline, entry.IsComplete && !hasBaseline);
        });
    }

    /// <summary>
    /// In the last row the escape adds 8 to a packed uint.MaxValue, and the previous id comes on
    /// top, so the sum no longer fits an id.
    /// </summary>
    [Theory]
    [InlineData("98 00 00 00", NetDropReason.Malformed)] // the wide bit with an absolute position
    [InlineData("80", NetDropReason.Truncated)] // offsets from the prediction missing
    [InlineData("08 05", NetDropReason.Truncated)] // small delta missing z
    [InlineData("18 FFFFFFFF0F 00 00", NetDropReason.Malformed)] // absolute beyond 24 bits
    [InlineData("07 FFFFFFFF0F", NetDropReason.Malformed)] // id past the range
    public void Hostile_entries_are_refused(string hex, NetDropReason reason)
    {
        var error = Assert.Throws<NetDecodeException>(() => SnapshotEntryCodec.Read(new NetReader(Bytes.Hex(hex)), 10));
        Assert.Equal(reason, error.Reason);
    }
}
