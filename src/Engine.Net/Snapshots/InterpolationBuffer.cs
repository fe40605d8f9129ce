using System.Numerics;

namespace Engine.Net.Snapshots;

/// <summary>
/// The recent samples of one remote object, oldest first, and the placement between them at a chosen time.
/// Rendering a little behind the newest sample keeps a sample on each side of the render time even when a
/// packet is late. Before the first sample the first one is held; past the newest the newest is held (no
/// guessing ahead). A move farther than <see cref="TeleportDistance"/> and faster than <see cref="TeleportSpeed"/>
/// is a jump and is not smoothed (objects updated seldom cover long distances between samples at walking pace).
/// </summary>
public sealed class InterpolationBuffer
{
    private readonly MotionSample[] _samples;
    private int _start;
    private int _count;

    public InterpolationBuffer(int capacity = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _samples = new MotionSample[capacity];
    }

    public float TeleportDistance { get; set; } = 5f;
    public float TeleportSpeed { get; set; } = 12f;
    public int Count => _count;
    public MotionSample Newest => _count > 0 ? this[_count - 1] : default;

    private MotionSample this[int index] => _samples[(_start + index) % _samples.Length];

    /// <summary>Adds a sample; one not newer than the newest is ignored.</summary>
    public void Add(in MotionSample sample)
    {
        if (_count > 0 && sample.Time <= Newest.Time) return;
        if (_count == _samples.Length)
        {
            _start = (_start + 1) % _samples.Length;
            _count--;
        }
        _samples[(_start + _count) % _samples.Length] = sample;
        _count++;
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>The placement at <paramref name="time"/>; false when there is no sample yet.</summary>
    public bool TrySample(double time, out MotionSample result)
    {
        if (_count == 0)
        {
            result = default;
            return false;
        }
        var first = this[0];
        if (time <= first.Time || _count == 1)
        {
            result = first;
            return true;
        }
        var newest = Newest;
        if (time >= newest.Time)
        {
            result = newest;
            return true;
        }
        // Find the pair around the time (few samples: a linear walk from the newest end).
        int i = _count - 2;
        while (i > 0 && this[i].Time > time) i--;
        var a = this[i];
        var b = this[i + 1];
        float jump = Math.Max(TeleportDistance, TeleportSpeed * (float)(b.Time - a.Time));
        if (Vector3.DistanceSquared(a.Position, b.Position) > jump * jump)
        {
            result = b with { Time = time };
            return true;
        }
        float t = (float)((time - a.Time) / (b.Time - a.Time));
        result = new MotionSample(
            time,
            Vector3.Lerp(a.Position, b.Position, t),
            LerpAngle(a.Yaw, b.Yaw, t),
            a.Speed + (b.Speed - a.Speed) * t);
        return true;
    }

    /// <summary>Drops samples that no render time at or after <paramref name="time"/> needs.</summary>
    public void DiscardBefore(double time)
    {
        while (_count > 2 && this[1].Time <= time)
        {
            _start = (_start + 1) % _samples.Length;
            _count--;
        }
    }

    /// <summary>Interpolates radians along the shorter way round.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % MathF.Tau;
        if (delta > MathF.PI) delta -= MathF.Tau;
        else if (delta < -MathF.PI) delta += MathF.Tau;
        return from + delta * t;
    }
}
