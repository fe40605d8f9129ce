/*
 * Checks MotionQuantizer, which maps positions, yaw and speed to the whole numbers of a
 * MotionState and back. Positions count steps from the lower corner of the stage, and input that
 * is out of range or not finite must still give a valid state, because Quantize has no way to
 * report failure in these tests; only an unsuitable stage is refused, by the constructor.
 */
using System.Numerics;
using CsCheck;
using Engine.Net.Snapshots;

namespace Engine.Net.Tests.Snapshots;

public class QuantizerTests
{
    /// <summary>
    /// With a step of 0.01, x and z run from 0 to 20000 and y from 0 to 2000; the centre of the
    /// stage is (10000, 1000, 10000).
    /// </summary>
    private readonly MotionQuantizer _q = new(new Vector3(-100, -10, -100), new Vector3(100, 10, 100), positionStep: 0.01f, speedStep: 0.1f);

    [Fact]
    public void Positions_inside_the_stage_come_back_within_half_a_step()
    {
        Gen.Select(Gen.Float[-100, 100], Gen.Float[-10, 10], Gen.Float[-100, 100]).Sample((x, y, z) =>
        {
            var p = new Vector3(x, y, z);
            var back = _q.Position(_q.Quantize(p, 0f, 0f));
            // Rounding is off by at most 0.005 on each axis, and along the diagonal that is 0.005
            // * sqrt(3), about 0.00866.
            Assert.True(Vector3.Distance(p, back) <= 0.0087f, $"{p} -> {back}");
        });
    }

    [Theory]
    [InlineData(-500f, 0f, 0f, 0, 1000, 10000)]
    [InlineData(500f, 50f, 500f, 20000, 2000, 20000)]
    [InlineData(float.NaN, float.PositiveInfinity, 0f, 0, 0, 10000)] // not finite: the lower corner
    public void Positions_outside_the_stage_are_clamped(float x, float y, float z, int ux, int uy, int uz)
    {
        var s = _q.Quantize(new Vector3(x, y, z), 0f, 0f);
        Assert.Equal((ux, uy, uz), (s.X, s.Y, s.Z));
        Assert.True(_q.InRange(s));
    }

    /// <summary>
    /// Angles wrap before they are stored: a quarter turn back is 192, and three turns plus 0.01
    /// leave 0.4 of a step, which rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(MathF.PI / 2, 64)]
    [InlineData(MathF.PI, 128)]
    [InlineData(-MathF.PI / 2, 192)]
    [InlineData(MathF.Tau * 3 + 0.01f, 0)]
    [InlineData(float.NaN, 0)]
    public void Yaw_is_a_256th_of_a_turn(float yaw, int expected)
    {
        Assert.Equal(expected, MotionQuantizer.QuantizeYaw(yaw));
    }

    [Fact]
    public void Yaw_is_taken_from_the_rotation_about_up()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward turns to +X
        Assert.Equal(64, _q.Quantize(Vector3.Zero, rotation, 0f).Yaw);
        // The way back uses the same convention: yaw 64 must turn +Z onto +X, or objects would
        // face the wrong way on the client.
        var back = MotionQuantizer.RotationFromYaw(MotionQuantizer.Yaw(new MotionState(0, 0, 0, 64, 0)));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, back), Vector3.UnitX) < 1e-5f);
    }

    /// <summary>
    /// Speed is divided by the step and rounded, then held to a byte: 1.04 is 10.4 steps and gives
    /// 10, while 100 would be 1000 steps and gives 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 70)]
    [InlineData(1.04f, 10)]
    [InlineData(100f, 255)]
    [InlineData(float.NaN, 0)]
    public void Speed_is_in_tenths_and_clamped(float speed, int expected)
    {
        Assert.Equal(expected, _q.QuantizeSpeed(speed));
    }

    [Fact]
    public void A_stage_too_large_for_the_step_is_refused()
    {
        // A million units at 0.01 each would take 100 million steps on x, more than the quantizer
        // accepts.
        Assert.Throws<ArgumentException>(() => new MotionQuantizer(Vector3.Zero, new Vector3(1e6f, 1, 1), 0.01f));
    }
}
