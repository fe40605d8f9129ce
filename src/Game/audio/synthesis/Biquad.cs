/*
 * Filters one sample at a time with a second-order recurrence. A Set method computes the five
 * coefficients, then Process combines them with the last two inputs and outputs. The Set methods
 * leave that history alone, so a caller can retune the filter in mid-signal without restarting it.
 * A new struct has zero coefficients and puts out silence until one is called.
 */
namespace StreetPanic.Synthesis;

/// <summary>A two-pole filter (band-pass, low-pass or high-pass) whose settings may change every sample.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>Band-pass with a peak gain of 1 at <paramref name="frequency"/>.</summary>
    public void SetBandPass(float frequency, float q, int sampleRate)
    {
        // The clamp keeps the frequency below half the sample rate: at 44100 Hz, 30000 becomes
        // 19845.
        double w = 2 * Math.PI * Math.Clamp(frequency, 10f, sampleRate * 0.45f) / sampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = (float)(alpha / a0);
        _b1 = 0;
        _b2 = (float)(-alpha / a0);
        _a1 = (float)(-2 * Math.Cos(w) / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public void SetLowPass(float frequency, float q, int sampleRate)
    {
        double w = 2 * Math.PI * Math.Clamp(frequency, 10f, sampleRate * 0.45f) / sampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double cos = Math.Cos(w);
        double a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public void SetHighPass(float frequency, float q, int sampleRate)
    {
        double w = 2 * Math.PI * Math.Clamp(frequency, 10f, sampleRate * 0.45f) / sampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double cos = Math.Cos(w);
        double a0 = 1 + alpha;
        _b0 = (float)((1 + cos) / 2 / a0);
        _b1 = (float)(-(1 + cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older value must move first, or both slots would end up holding the same input.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
