/*
 * Pins the conventions of the MathX helpers: angles are in degrees, positive yaw turns forward
 * towards +X, and positive pitch tips it down. Results are compared as rotations or within a
 * tolerance, because float trigonometry leaves small errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(0, 270, 10)]
    [InlineData(350, 123, 5)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // The angle between the two rotations is compared, not the Euler numbers, since different
        // triples can describe one rotation: 350 and -10 degrees about X are the same turn.
        Assert.InRange(MathX.Angle(q, back), 0f, 0.05f);
    }

    [Fact]
    public void Conventions_yaw_turns_forward_to_the_right_and_pitch_looks_down()
    {
        LifecycleTests.AssertNear(new Vector3(1, 0, 0), MathX.Rotate(MathX.Euler(0, 90, 0), MathX.Forward));
        Assert.True(MathX.Rotate(MathX.Euler(30, 0, 0), MathX.Forward).Y < 0);
        LifecycleTests.AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), MathX.ForwardOf(MathX.LookRotation(new Vector3(2, 0, 2))));
        Assert.Equal(90f, MathX.Yaw(new Vector3(1, 0, 0)), 3);
    }

    [Fact]
    public void RotateTowards_moves_at_most_the_given_angle()
    {
        var from = Quaternion.Identity;
        var to = MathX.Euler(0, 90, 0);
        Assert.Equal(30f, MathX.Angle(from, MathX.RotateTowards(from, to, 30)), 2);
        // 120 exceeds the 90 degrees between the two, so the turn must end on the target.
        Assert.Equal(0f, MathX.Angle(to, MathX.RotateTowards(from, to, 120)), 2);
    }

    [Fact]
    public void SlerpUnclamped_overshoots_past_one()
    {
        var q = MathX.SlerpUnclamped(Quaternion.Identity, MathX.Euler(0, 40, 0), 1.5f);
        // 1.5 times 40 degrees gives 60.
        Assert.Equal(60f, MathX.ToEuler(q).Y, 1);
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_is_the_shortest_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);
}
