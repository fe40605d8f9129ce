namespace Engine.Net.Snapshots;

/// <summary>
/// The limits one snapshot pass works within for a client: the largest packet (a whole message frame), the
/// movement bytes of this tick, the near radius in quantized position units, the share kept for far objects,
/// and after how many quiet ticks an empty snapshot still goes out.
/// </summary>
public readonly record struct SnapshotSendLimits(int MaxPartBytes, int BudgetBytes, float NearRadiusUnits, float MinFarShare,
    uint KeepAliveTicks = SnapshotEncoder.DefaultKeepAliveTicks)
{
    /// <summary>Everything every tick in packets of <paramref name="maxPartBytes"/>.</summary>
    public static SnapshotSendLimits Everything(int maxPartBytes = 1200) => new(maxPartBytes, int.MaxValue, float.PositiveInfinity, 0f);

    /// <summary>Room for the part header and the largest entry.</summary>
    public const int MinPartBytes = 64;
}
