using System.Numerics;
using Engine.Net.Snapshots;

namespace Net.Bench;

/// <summary>
/// A deterministic crowd for the figures: NPCs walking at 1.5 units per second in straight lines that turn now
/// and then, a few changing speed, sampled at 20 updates per second.
/// </summary>
public sealed class MovingCrowd
{
    public const float WalkSpeed = 1.5f;
    public const float UpdateInterval = 1f / 20f;

    private readonly Random _random;
    private readonly Vector3[] _positions;
    private readonly float[] _yaws;
    private readonly float[] _speeds;

    /// <param name="halfExtent">The crowd starts inside a square this far from the origin each way.</param>
    public MovingCrowd(int count, int seed = 1, float halfExtent = 100f)
    {
        _random = new Random(seed);
        _positions = new Vector3[count];
        _yaws = new float[count];
        _speeds = new float[count];
        for (int i = 0; i < count; i++)
        {
            _positions[i] = new Vector3((_random.NextSingle() * 2 - 1) * halfExtent, 0, (_random.NextSingle() * 2 - 1) * halfExtent);
            _yaws[i] = _random.NextSingle() * MathF.Tau;
            _speeds[i] = WalkSpeed;
        }
    }

    public int Count => _positions.Length;
    public Vector3 Position(int i) => _positions[i];
    public Quaternion Rotation(int i) => MotionQuantizer.RotationFromYaw(_yaws[i]);
    public float Speed(int i) => _speeds[i];

    public void Step(bool moving)
    {
        if (!moving) return;
        for (int i = 0; i < _positions.Length; i++)
        {
            if (_random.NextDouble() < 0.05) _yaws[i] += (_random.NextSingle() - 0.5f) * 1.5f;
            if (_random.NextDouble() < 0.02) _speeds[i] = WalkSpeed * (0.8f + _random.NextSingle() * 0.4f);
            var forward = new Vector3(MathF.Sin(_yaws[i]), 0, MathF.Cos(_yaws[i]));
            _positions[i] += forward * _speeds[i] * UpdateInterval;
        }
    }

    public void Record(SnapshotFrame frame, MotionQuantizer quantizer)
    {
        for (int i = 0; i < _positions.Length; i++)
            frame.Add((uint)(i + 1), quantizer.Quantize(_positions[i], _yaws[i], _speeds[i]));
    }
}
