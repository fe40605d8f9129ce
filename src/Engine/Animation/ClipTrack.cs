using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keys of one channel of one rig part, by part name. The keys are fixed when the track is made, so tangents
/// are computed once and sampling allocates nothing.
/// </summary>
public sealed class ClipTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;
    private readonly Vector3[] _tangents;

    internal ClipTrack(string partName, TrackChannel channel, TrackInterpolation interpolation,
        ReadOnlySpan<(float Time, Vector3 Value)> keys, float length, bool looping)
    {
        if (string.IsNullOrEmpty(partName)) throw new ArgumentException("A track needs a part name.", nameof(partName));
        if (keys.Length == 0) throw new ArgumentException($"Track \"{partName}\" {channel} has no keys.", nameof(keys));
        PartName = partName;
        Channel = channel;
        Interpolation = interpolation;

        var times = new List<float>(keys.Length + 1);
        var values = new List<Vector3>(keys.Length + 1);
        float previous = float.NegativeInfinity;
        foreach (var (time, value) in keys)
        {
            if (!float.IsFinite(time) || time < 0f || time > length + 1e-5f)
                throw new ArgumentException($"Track \"{partName}\" {channel}: key time {time} is outside 0..{length}.", nameof(keys));
            if (time <= previous)
                throw new ArgumentException($"Track \"{partName}\" {channel}: key times must increase ({time} after {previous}).", nameof(keys));
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Track \"{partName}\" {channel}: key at {time} is not a finite value.", nameof(keys));
            times.Add(time);
            values.Add(value);
            previous = time;
        }
        // A looping track closes on its first key, so the cycle joins without a jump.
        if (looping && times.Count > 1 && times[^1] < length - 1e-5f)
        {
            times.Add(length);
            values.Add(values[0]);
        }
        _times = times.ToArray();
        _values = values.ToArray();
        _tangents = ComputeTangents(_times, _values, length, looping && _times.Length > 2 && _times[0] <= 1e-5f && _times[^1] >= length - 1e-5f);
    }

    public string PartName { get; }
    public TrackChannel Channel { get; }
    public TrackInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float KeyTime(int index) => _times[index];
    public Vector3 KeyValue(int index) => _values[index];

    /// <summary>The value at <paramref name="time"/> seconds; before the first key and after the last the end keys hold.</summary>
    public Vector3 Evaluate(float time)
    {
        var times = _times;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return _values[0];
        if (time >= times[n - 1]) return _values[n - 1];

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float s = span <= 0f ? 0f : (time - times[lo]) / span;
        var p0 = _values[lo];
        var p1 = _values[hi];
        if (Interpolation == TrackInterpolation.Linear) return Vector3.Lerp(p0, p1, s);

        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * p0 + h10 * span * _tangents[lo] + h01 * p1 + h11 * span * _tangents[hi];
    }

    private static Vector3[] ComputeTangents(float[] t, Vector3[] v, float length, bool wraps)
    {
        int n = t.Length;
        var m = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && i < n - 1)
            {
                m[i] = (v[i + 1] - v[i - 1]) / (t[i + 1] - t[i - 1]);
            }
            else if (wraps)
            {
                // First and last key are the same point of the cycle: take the neighbours across the seam.
                m[i] = (v[1] - v[n - 2]) / (t[1] + length - t[n - 2]);
            }
            // Ends of a non-looping track keep a zero tangent: the motion eases in and out.
        }
        return m;
    }

    public override string ToString() => $"{PartName} {Channel} ({KeyCount} keys)";
}
