using System.Numerics;

namespace Engine.Net.Snapshots;

/// <summary>
/// Where a client draws one remote object at its render time. Between two samples it blends (see
/// <see cref="InterpolationBuffer"/>). An object that is updated only now and then (far from the client's avatar,
/// its updates shared out by interest) goes on past its newest sample along its heading at its speed, for up to
/// <see cref="MaxExtrapolation"/> seconds, so it keeps walking and is where it should be when it comes near; one
/// updated at every snapshot waits at its newest sample as before (no update there means it did not move). A
/// sample that moves the object away from where it was just drawn is eased in, and so is the step back when a
/// guess ran out: the difference fades over <see cref="CorrectionTime"/>, but never faster than
/// <see cref="CorrectionSpeed"/>, so it shows as a short glide, not a jump; a difference larger than
/// <see cref="MaxCorrection"/> is a teleport, taken at once.
/// </summary>
public sealed class RemoteMotion
{
    /// <summary>Share of a longer or shorter gap between updates taken into the estimate per update.</summary>
    private const double GapGrow = 0.3, GapShrink = 0.2;

    private readonly InterpolationBuffer _buffer = new();
    private readonly double _tickInterval;
    private Vector3 _correction;
    private double _lastTime = double.NaN;
    private Vector3 _lastDrawn;
    private bool _lastGuessed;
    private double _gap;
    private bool _gapLearned;

    /// <param name="tickInterval">Seconds between snapshots: the gap of an object updated at every one.</param>
    public RemoteMotion(double tickInterval = 0.05)
    {
        if (!(tickInterval > 0)) throw new ArgumentOutOfRangeException(nameof(tickInterval));
        _tickInterval = tickInterval;
        _gap = tickInterval;
    }

    public double MaxExtrapolation { get; set; } = 5.0;
    public double CorrectionTime { get; set; } = 0.2;
    public float CorrectionSpeed { get; set; } = 4f;
    public float MaxCorrection { get; set; } = 20f;

    public int Count => _buffer.Count;
    public MotionSample Newest => _buffer.Newest;

    /// <summary>The usual time between this object's updates while it moves, as learned.</summary>
    public double Gap => _gap;

    /// <summary>What is still being eased out of the drawn position.</summary>
    public Vector3 Correction => _correction;

    public void Add(in MotionSample sample)
    {
        if (_buffer.Count > 0)
        {
            var newest = _buffer.Newest;
            if (sample.Time > newest.Time && sample.Position != newest.Position) LearnGap(sample.Time - newest.Time);
        }
        bool drawn = !double.IsNaN(_lastTime);
        _buffer.Add(sample);
        if (drawn && Evaluate(_lastTime, out var after, out _)) Correct(_lastDrawn - after.Position);
    }

    public void Clear()
    {
        _buffer.Clear();
        _correction = Vector3.Zero;
        _lastTime = double.NaN;
        _lastGuessed = false;
        _gap = _tickInterval;
        _gapLearned = false;
    }

    /// <summary>The placement to draw at <paramref name="time"/>, <paramref name="deltaSeconds"/> after the last; false before the first sample.</summary>
    public bool TrySample(double time, double deltaSeconds, out MotionSample result)
    {
        if (!Evaluate(time, out result, out bool guessed)) return false;
        // A guess past the newest sample ran out: ease back rather than step back.
        if (_lastGuessed && !guessed && time > _buffer.Newest.Time) Correct(_lastDrawn - result.Position);
        if (_correction != Vector3.Zero) Ease(Math.Max(0.0, deltaSeconds));
        _lastDrawn = result.Position;
        _lastGuessed = guessed;
        _lastTime = time;
        result = result with { Position = result.Position + _correction };
        _buffer.DiscardBefore(time);
        return true;
    }

    private void LearnGap(double gap)
    {
        if (!_gapLearned)
        {
            _gapLearned = true;
            _gap = gap;
        }
        else _gap += (gap - _gap) * (gap > _gap ? GapGrow : GapShrink);
    }

    private void Ease(double deltaSeconds)
    {
        float length = _correction.Length();
        float eased = Math.Min(length * (float)(1 - Math.Exp(-deltaSeconds / CorrectionTime)), CorrectionSpeed * (float)deltaSeconds);
        _correction = length - eased < 1e-4f ? Vector3.Zero : _correction * ((length - eased) / length);
    }

    private void Correct(Vector3 difference)
    {
        _correction += difference;
        if (_correction.LengthSquared() > MaxCorrection * MaxCorrection) _correction = Vector3.Zero;
    }

    /// <summary>The raw placement at a time; <paramref name="guessed"/>: it lies ahead of the newest sample.</summary>
    private bool Evaluate(double time, out MotionSample result, out bool guessed)
    {
        guessed = false;
        if (!_buffer.TrySample(time, out result)) return false;
        var newest = _buffer.Newest;
        if (time <= newest.Time || newest.Speed <= 0f || _gap < 2.5 * _tickInterval) return true;
        double ahead = time - newest.Time;
        if (ahead > MaxExtrapolation) return true;
        guessed = true;
        var heading = new Vector3(MathF.Sin(newest.Yaw), 0f, MathF.Cos(newest.Yaw));
        result = newest with { Time = time, Position = newest.Position + heading * (newest.Speed * (float)ahead) };
        return true;
    }
}
