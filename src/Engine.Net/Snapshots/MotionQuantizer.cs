using System.Numerics;

namespace Engine.Net.Snapshots;

/// <summary>
/// Converts placement and speed to <see cref="MotionState"/> and back. Positions are clamped to the stage box
/// and stored in units of <see cref="PositionStep"/> metres; yaw is the rotation about the up axis in 256 steps;
/// speed is clamped to [0, 255 × <see cref="SpeedStep"/>].
/// </summary>
public sealed class MotionQuantizer
{
    /// <summary>Largest unit count per axis (24 bits), so an absolute coordinate packs into at most 4 bytes.</summary>
    public const int MaxUnits = (1 << 24) - 1;

    public MotionQuantizer(Vector3 stageMin, Vector3 stageMax, float positionStep = 0.01f, float speedStep = 0.1f)
    {
        if (!(positionStep > 0) || !(speedStep > 0)) throw new ArgumentOutOfRangeException(nameof(positionStep));
        if (stageMax.X < stageMin.X || stageMax.Y < stageMin.Y || stageMax.Z < stageMin.Z)
            throw new ArgumentException("Stage maximum lies below its minimum.");
        Vector3 size = (stageMax - stageMin) / positionStep;
        if (size.X > MaxUnits || size.Y > MaxUnits || size.Z > MaxUnits)
            throw new ArgumentException("Stage too large for the position step.");
        StageMin = stageMin;
        StageMax = stageMax;
        PositionStep = positionStep;
        SpeedStep = speedStep;
        UnitsMax = new Vector3(MathF.Round(size.X), MathF.Round(size.Y), MathF.Round(size.Z));
    }

    /// <summary>A box of ±1 km around the origin at 1 cm, speeds up to 25.5 units per second.</summary>
    public static MotionQuantizer Default { get; } = new(new Vector3(-1000f, -100f, -1000f), new Vector3(1000f, 100f, 1000f));

    public Vector3 StageMin { get; }
    public Vector3 StageMax { get; }
    public float PositionStep { get; }
    public float SpeedStep { get; }
    public float MaxSpeed => 255 * SpeedStep;

    /// <summary>Highest unit count on each axis.</summary>
    public Vector3 UnitsMax { get; }

    public MotionState Quantize(Vector3 position, Quaternion rotation, float speed) =>
        Quantize(position, YawFromRotation(rotation), speed);

    public MotionState Quantize(Vector3 position, float yawRadians, float speed)
    {
        Vector3 units = (position - StageMin) / PositionStep;
        return new MotionState(
            ToUnits(units.X, UnitsMax.X),
            ToUnits(units.Y, UnitsMax.Y),
            ToUnits(units.Z, UnitsMax.Z),
            QuantizeYaw(yawRadians),
            QuantizeSpeed(speed));
    }

    public Vector3 Position(in MotionState state) =>
        StageMin + new Vector3(state.X, state.Y, state.Z) * PositionStep;

    public float Speed(in MotionState state) => state.Speed * SpeedStep;

    public static float Yaw(in MotionState state) => state.Yaw * (MathF.Tau / 256f);

    /// <summary>Whether unit coordinates (from the wire) lie inside the stage box.</summary>
    public bool InRange(in MotionState state) =>
        state.X >= 0 && state.Y >= 0 && state.Z >= 0 && state.X <= UnitsMax.X && state.Y <= UnitsMax.Y && state.Z <= UnitsMax.Z;

    public byte QuantizeSpeed(float speed)
    {
        if (!float.IsFinite(speed) || speed <= 0f) return 0;
        float steps = MathF.Round(speed / SpeedStep);
        return steps >= 255f ? (byte)255 : (byte)steps;
    }

    public static byte QuantizeYaw(float yawRadians)
    {
        if (!float.IsFinite(yawRadians)) return 0;
        float turns = yawRadians / MathF.Tau;
        turns -= MathF.Floor(turns);
        return (byte)((int)MathF.Round(turns * 256f) & 0xFF);
    }

    /// <summary>Rotation about the up axis that turns forward (+Z) toward the rotated forward.</summary>
    public static float YawFromRotation(Quaternion rotation)
    {
        // The rotated forward's x and z, straight from the quaternion.
        float x = 2f * (rotation.X * rotation.Z + rotation.W * rotation.Y);
        float z = 1f - 2f * (rotation.X * rotation.X + rotation.Y * rotation.Y);
        if (MathF.Abs(x) < 1e-6f && MathF.Abs(z) < 1e-6f) return 0f;
        return MathF.Atan2(x, z);
    }

    public static Quaternion RotationFromYaw(float yawRadians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadians);

    private static int ToUnits(float value, float max)
    {
        if (!float.IsFinite(value) || value <= 0f) return 0;
        float rounded = MathF.Round(value);
        return rounded >= max ? (int)max : (int)rounded;
    }
}
