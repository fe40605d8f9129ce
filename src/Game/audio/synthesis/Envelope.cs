namespace Game.Synthesis;

internal static class Envelope
{
    /// <summary>
    /// Attack-decay-sustain-release level at time <paramref name="t"/> of a note held for <paramref name="held"/>
    /// seconds: linear attack, exponential-like decay to the sustain level, linear release after the note ends.
    /// </summary>
    public static float Adsr(double t, double held, double attack, double decay, float sustain, double release)
    {
        if (t < 0) return 0f;
        float level = Hold(Math.Min(t, held), attack, decay, sustain);
        if (t <= held) return level;
        double r = (t - held) / release;
        return r >= 1 ? 0f : level * (float)(1 - r);
    }

    private static float Hold(double t, double attack, double decay, float sustain)
    {
        if (t < attack) return (float)(t / attack);
        double d = (t - attack) / decay;
        return sustain + (1f - sustain) * MathF.Exp((float)(-d * 3.0));
    }
}
