namespace StreetPanic.Synthesis;

/// <summary>
/// Attack-decay-sustain-release, one sample at a time: a linear attack, a decay that closes in on the sustain
/// level by a constant factor per sample, and a linear release once the note has been held its time.
/// </summary>
internal struct Envelope
{
    private readonly float _attackStep;
    private readonly float _decayFactor;
    private readonly float _sustain;
    private readonly int _heldSamples;
    private readonly int _releaseSamples;
    private float _level;
    private float _releaseStep;
    private int _sample;
    private bool _attacking;

    public Envelope(double attack, double decay, float sustain, double held, double release, int sampleRate)
    {
        _attackStep = (float)(1.0 / Math.Max(1, attack * sampleRate));
        // Falls by about 95 % of the way to the sustain level over the decay time.
        _decayFactor = (float)Math.Exp(-3.0 / Math.Max(1, decay * sampleRate));
        _sustain = sustain;
        _heldSamples = (int)(held * sampleRate);
        _releaseSamples = Math.Max(1, (int)(release * sampleRate));
        _level = 0f;
        _releaseStep = 0f;
        _sample = 0;
        _attacking = true;
    }

    /// <summary>Samples from the start of the note to the end of its release.</summary>
    public readonly int Length => _heldSamples + _releaseSamples;

    public float Next()
    {
        float level;
        if (_sample < _heldSamples)
        {
            if (_attacking)
            {
                _level += _attackStep;
                if (_level >= 1f) { _level = 1f; _attacking = false; }
            }
            else _level = _sustain + (_level - _sustain) * _decayFactor;
            level = _level;
        }
        else
        {
            if (_sample == _heldSamples) _releaseStep = _level / _releaseSamples;
            _level = Math.Max(0f, _level - _releaseStep);
            level = _level;
        }
        _sample++;
        return level;
    }
}

/// <summary>An exponential decay from 1: multiplied by a constant factor each sample.</summary>
internal struct Decay
{
    private readonly float _factor;
    private float _value;

    public Decay(double perSecond, int sampleRate)
    {
        _factor = (float)Math.Exp(-perSecond / sampleRate);
        _value = 1f;
    }

    public float Next()
    {
        float v = _value;
        _value *= _factor;
        return v;
    }
}
