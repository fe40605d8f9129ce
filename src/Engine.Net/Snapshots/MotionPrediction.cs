namespace Engine.Net.Snapshots;

/// <summary>
/// Where an object would stand had it walked on from its baseline at its heading and speed: the position a
/// snapshot entry's predicted mode is relative to. A walker that keeps its pace then costs one or two bytes
/// instead of three. The server and every client must compute the same units, so the headings come from a table
/// built with plain double arithmetic (no platform maths routine) and the rest is single float operations.
/// </summary>
public static class MotionPrediction
{
    /// <summary>
    /// Position units per speed step per tick of baseline age: the default stage (1 cm, speed steps of 0.1 units a
    /// second) at 20 snapshots a second. Other settings decode the same; their walkers only fit the short forms
    /// less often.
    /// </summary>
    public const float UnitsPerSpeedStepPerTick = 0.5f;

    // sin of yaw step k (k/256 of a turn) at index k; the cosine is the sine a quarter turn on (k + 64).
    private static readonly float[] s_sine = BuildSine();

    /// <summary>The walking distance per speed step for a baseline <paramref name="age"/> ticks old.</summary>
    public static float Step(uint age) => age * UnitsPerSpeedStepPerTick;

    /// <summary>The x and z units an object at <paramref name="baseline"/> reaches walking at <paramref name="yaw"/> and <paramref name="speed"/>.</summary>
    public static (int X, int Z) Predict(in MotionState baseline, byte yaw, byte speed, float step)
    {
        float distance = speed * step;
        return (baseline.X + (int)MathF.Round(s_sine[yaw] * distance), baseline.Z + (int)MathF.Round(s_sine[yaw + 64] * distance));
    }

    private static float[] BuildSine()
    {
        // A quarter wave by its series in plain double operations (the same bits on every machine), mirrored.
        var quarter = new double[65];
        for (int k = 0; k <= 64; k++)
        {
            double x = k * (Math.PI / 128), term = x, sum = x;
            for (int n = 1; n < 12; n++)
            {
                term = -term * x * x / ((2 * n) * (2 * n + 1));
                sum += term;
            }
            quarter[k] = sum;
        }
        var sine = new float[256 + 64];
        for (int i = 0; i < sine.Length; i++)
        {
            int k = i & 255, r = k & 63;
            double value = (k >> 6) switch { 0 => quarter[r], 1 => quarter[64 - r], 2 => -quarter[r], _ => -quarter[64 - r] };
            sine[i] = (float)value;
        }
        return sine;
    }
}
