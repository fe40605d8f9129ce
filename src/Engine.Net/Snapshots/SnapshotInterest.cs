namespace Engine.Net.Snapshots;

/// <summary>
/// How a client's movement updates are shared out. Objects within <see cref="NearRadius"/> of the client's own
/// avatar, and other players' avatars, go out in every snapshot that finds them changed. Farther objects wait
/// their turn: each snapshot adds NearRadius / distance to an object's priority (but no less than
/// <see cref="FarthestGain"/>, so the farthest are not left for many seconds), and the highest priorities go
/// out while the snapshot stays within <see cref="BytesPerSecond"/> (near objects count first; at least
/// <see cref="MinFarShare"/> of it is kept for far ones, so none starves). In a crowd whose near objects alone
/// would take more than the rest, the farthest of them wait their turn too, with the high priority their
/// nearness gives, so the client's bytes stay within the budget however dense the crowd; players' avatars never
/// wait. A client without an avatar gets every object at the same rate within the budget.
/// </summary>
public sealed record SnapshotInterest
{
    /// <summary>Every object at every update, whatever the bytes: no interest management.</summary>
    public static SnapshotInterest Everything { get; } = new() { NearRadius = float.PositiveInfinity, BytesPerSecond = int.MaxValue };

    /// <summary>Distance in world units within which objects are sent at every update.</summary>
    public float NearRadius { get; init; } = 12f;

    /// <summary>Movement bytes per second and client that the snapshots aim to stay within.</summary>
    public int BytesPerSecond { get; init; } = 12_000;

    /// <summary>The least an object's priority grows per snapshot (the gain at four near radii).</summary>
    public const float FarthestGain = 0.25f;

    /// <summary>Share of the budget kept for far objects when near ones would take it all.</summary>
    public float MinFarShare { get; init; } = 0.2f;
}
