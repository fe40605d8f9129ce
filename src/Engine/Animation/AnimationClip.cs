using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A keyframed motion of a rig: tracks of local rotations (Euler degrees), positions and scales, each for a
/// part found by name. Parts a clip does not name keep whatever pose lies beneath.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();

    public AnimationClip(string name, float length, bool looping = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip \"{name}\" needs a positive length.");
        Name = name;
        Length = length;
        IsLooping = looping;
    }

    public string Name { get; }
    /// <summary>Seconds one play-through lasts.</summary>
    public float Length { get; }
    public bool IsLooping { get; }
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>Keys of a part's local rotation as Euler angles in degrees.</summary>
    public AnimationClip Rotate(string part, params (float Time, Vector3 Degrees)[] keys) =>
        Add(part, TrackChannel.Rotation, TrackInterpolation.Smooth, keys);

    /// <summary>Keys of a part's local position.</summary>
    public AnimationClip Move(string part, params (float Time, Vector3 Position)[] keys) =>
        Add(part, TrackChannel.Position, TrackInterpolation.Smooth, keys);

    /// <summary>Keys of a part's local scale.</summary>
    public AnimationClip Scale(string part, params (float Time, Vector3 Scale)[] keys) =>
        Add(part, TrackChannel.Scale, TrackInterpolation.Smooth, keys);

    public AnimationClip Add(string part, TrackChannel channel, TrackInterpolation interpolation, ReadOnlySpan<(float, Vector3)> keys)
    {
        foreach (var t in _tracks)
            if (t.Channel == channel && t.PartName == part)
                throw new ArgumentException($"Clip \"{Name}\" already has a {channel} track for \"{part}\".", nameof(part));
        _tracks.Add(new ClipTrack(part, channel, interpolation, keys, Length, IsLooping));
        return this;
    }

    /// <summary>The first track of a part and channel, or null.</summary>
    public ClipTrack? FindTrack(string part, TrackChannel channel)
    {
        foreach (var t in _tracks)
            if (t.Channel == channel && t.PartName == part) return t;
        return null;
    }

    /// <summary>Seconds into the clip for a normalised time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(double normalizedTime, bool loop)
    {
        double n = loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        return (float)(n * Length);
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> seconds into a pose, track by bound part.</summary>
    internal void SampleInto(float time, int[] trackParts, Pose pose)
    {
        var tracks = _tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int part = trackParts[i];
            if (part < 0) continue;
            var track = tracks[i];
            var value = track.Evaluate(time);
            switch (track.Channel)
            {
                case TrackChannel.Rotation: pose.Rotations[part] = EulerRotation.FromDegrees(value); break;
                case TrackChannel.Position: pose.Positions[part] = value; break;
                default: pose.Scales[part] = value; break;
            }
        }
    }

    public override string ToString() => $"{Name} ({Length:0.##} s{(IsLooping ? ", loop" : "")})";
}
