using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A computed path: the turning points after the start, the last one being the end of the path. The buffer is
/// reused by every search that writes into this path, so keeping one path per agent allocates nothing.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    public NavPathStatus Status { get; internal set; }
    public Vector3 Start { get; internal set; }
    /// <summary>Where the path ends: the goal, or the reachable point closest to it.</summary>
    public Vector3 End => Count > 0 ? _corners[Count - 1] : Start;
    public int Count { get; private set; }
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, Count);
    public Vector3 this[int index] => (uint)index < (uint)Count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Length from the start through every corner.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            var previous = Start;
            for (int i = 0; i < Count; i++)
            {
                total += Vector3.Distance(previous, _corners[i]);
                previous = _corners[i];
            }
            return total;
        }
    }

    internal void Reset(Vector3 start)
    {
        Start = start;
        Count = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        var last = Count > 0 ? _corners[Count - 1] : Start;
        if (Vector3.DistanceSquared(last, corner) < 1e-10f && Count > 0) return;
        if (Count == _corners.Length) Array.Resize(ref _corners, Count * 2);
        _corners[Count++] = corner;
    }

    /// <summary>Copies another path into this one.</summary>
    public void CopyFrom(NavPath other)
    {
        Reset(other.Start);
        foreach (var c in other.Corners)
        {
            if (Count == _corners.Length) Array.Resize(ref _corners, Count * 2);
            _corners[Count++] = c;
        }
        Status = other.Status;
    }
}
