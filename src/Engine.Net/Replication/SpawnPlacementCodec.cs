using System.Numerics;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;

namespace Engine.Net.Replication;

/// <summary>
/// Where a spawned object stands, in its spawn message. An upright object inside the stage box (nearly every
/// object the game spawns: each kill's refill is one) goes compact, as the stage's position units (three packed
/// values, as a snapshot's absolute entry) and its turn about the up axis in 16 bits: about 10 bytes. Any other
/// placement goes as three position floats and four rotation floats (28 bytes). The spawn's flags say which.
/// </summary>
internal static class SpawnPlacementCodec
{
    /// <summary>The spawn flag for the compact placement.</summary>
    public const byte CompactFlag = 4;

    /// <summary>A rotation whose axis leans this little off the up axis counts as upright.</summary>
    private const float UprightTolerance = 1e-5f;

    public static bool FitsCompact(Vector3 position, Quaternion rotation, MotionQuantizer quantizer) =>
        MathF.Abs(rotation.X) <= UprightTolerance && MathF.Abs(rotation.Z) <= UprightTolerance &&
        position.X >= quantizer.StageMin.X && position.Y >= quantizer.StageMin.Y && position.Z >= quantizer.StageMin.Z &&
        position.X <= quantizer.StageMax.X && position.Y <= quantizer.StageMax.Y && position.Z <= quantizer.StageMax.Z;

    public static void Write(NetWriter writer, bool compact, Vector3 position, Quaternion rotation, MotionQuantizer quantizer)
    {
        if (!compact)
        {
            writer.WriteFloat(position.X);
            writer.WriteFloat(position.Y);
            writer.WriteFloat(position.Z);
            writer.WriteFloat(rotation.X);
            writer.WriteFloat(rotation.Y);
            writer.WriteFloat(rotation.Z);
            writer.WriteFloat(rotation.W);
            return;
        }
        var units = (position - quantizer.StageMin) / quantizer.PositionStep;
        writer.WritePackedUInt32(Units(units.X, quantizer.UnitsMax.X));
        writer.WritePackedUInt32(Units(units.Y, quantizer.UnitsMax.Y));
        writer.WritePackedUInt32(Units(units.Z, quantizer.UnitsMax.Z));
        float turns = 2f * MathF.Atan2(rotation.Y, rotation.W) / MathF.Tau;
        turns -= MathF.Floor(turns);
        writer.WriteUInt16((ushort)((int)MathF.Round(turns * 65536f) & 0xFFFF));
    }

    /// <summary>Reads a placement; positions outside the stage and non-finite floats are refused.</summary>
    public static (Vector3 Position, Quaternion Rotation) Read(NetReader reader, bool compact, MotionQuantizer quantizer)
    {
        if (!compact)
        {
            var position = new Vector3(reader.ReadFiniteFloat(), reader.ReadFiniteFloat(), reader.ReadFiniteFloat());
            var rotation = new Quaternion(reader.ReadFiniteFloat(), reader.ReadFiniteFloat(), reader.ReadFiniteFloat(), reader.ReadFiniteFloat());
            float lengthSquared = rotation.LengthSquared();
            return (position, lengthSquared > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity);
        }
        var units = new Vector3(ReadUnits(reader, quantizer.UnitsMax.X), ReadUnits(reader, quantizer.UnitsMax.Y), ReadUnits(reader, quantizer.UnitsMax.Z));
        float yaw = reader.ReadUInt16() * (MathF.Tau / 65536f);
        return (quantizer.StageMin + units * quantizer.PositionStep, MotionQuantizer.RotationFromYaw(yaw));
    }

    private static uint Units(float value, float max) => value <= 0f ? 0u : value >= max ? (uint)max : (uint)MathF.Round(value);

    private static float ReadUnits(NetReader reader, float max)
    {
        uint value = reader.ReadPackedUInt32();
        if (value > max) throw new NetDecodeException(NetDropReason.Malformed, "spawn position outside the stage");
        return value;
    }
}
