namespace Engine.Net.Serialization;

/// <summary>
/// Counts dropped messages from one peer with slow forgiveness: each drop adds one, and the count falls by
/// <see cref="ForgivePerSecond"/> every second. A peer whose count passes <see cref="Limit"/> keeps sending bad
/// data and is cut off; an occasional race (a command for an object destroyed a moment ago) never gets there.
/// </summary>
public sealed class BadDataMeter
{
    private double _lastTime;

    public BadDataMeter(double limit = 20, double forgivePerSecond = 1)
    {
        if (!(limit > 0) || forgivePerSecond < 0) throw new ArgumentOutOfRangeException(nameof(limit));
        Limit = limit;
        ForgivePerSecond = forgivePerSecond;
    }

    public double Limit { get; }
    public double ForgivePerSecond { get; }
    public double Score { get; private set; }
    public int Total { get; private set; }

    /// <summary>Records one drop at <paramref name="now"/> (seconds); true when the limit is passed.</summary>
    public bool Record(double now)
    {
        if (Total > 0 && now > _lastTime) Score = Math.Max(0, Score - (now - _lastTime) * ForgivePerSecond);
        _lastTime = Math.Max(_lastTime, now);
        Score += 1;
        Total++;
        return Score > Limit;
    }
}
