/*
 * Emits and moves short-lived particles in one array whose first _count entries are the live ones.
 * Play sets up the array and the random source and restarts the emission clock, so it has to run
 * before Simulate can emit; OnStarted calls it when PlayOnStart is set. OnFrame passes the frame
 * time to Simulate, which first adds new particles through Emit, then ages, removes and moves the
 * live ones. A drawer reads Particles and asks Look for the colour and size at a particle's age.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A CPU particle effect simulated in world space on every role (so its alive test works headless too):
/// a burst at start and/or a steady rate, particles with a lifetime, speed, gravity, size and fading colour.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    [NotCopied] private Particle[] _particles = [];
    [NotCopied] private int _count;
    [NotCopied] private float _time;
    [NotCopied] private float _emitDebt;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _burstDone;
    [NotCopied] private Random? _random;

    public int MaxParticles { get; set; } = 200;
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; } = true;
    public int BurstCount { get; set; } = 30;
    public float RatePerSecond { get; set; }
    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.9f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>0 = straight up along the object's up, 1 = any direction.</summary>
    public float Spread { get; set; } = 0.6f;
    public float Gravity { get; set; } = 9.8f;
    public float StartSize { get; set; } = 0.12f;
    public float EndSize { get; set; } = 0.04f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public int ParticleCount => _count;
    /// <summary>
    /// A view into the live array, not a copy: Simulate reorders and overwrites these entries, so
    /// don't keep it across steps.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public bool IsPlaying => _playing;

    /// <summary>Still emitting, or particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public void Play()
    {
        if (_particles.Length != MaxParticles) _particles = new Particle[Math.Max(1, MaxParticles)];
        _random ??= new Random(Rand.Range(0, int.MaxValue));
        _playing = true;
        _time = 0f;
        _emitDebt = 0f;
        _burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => _playing = false;

    /// <summary>
    /// Drops the live particles but leaves emission running if it was; the old entries stay in the
    /// array until overwritten.
    /// </summary>
    public void Clear() => _count = 0;

    protected override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnFrame() => Simulate(World.Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_playing)
        {
            if (!_burstDone) { Emit(BurstCount); _burstDone = true; }
            // The fraction carries over, so a low rate survives short frames: at 50 per second and
            // 0.016 s the debt reaches 0.8 and emits none, then 1.6 emits one and keeps 0.6.
            _emitDebt += RatePerSecond * dt;
            int n = (int)_emitDebt;
            if (n > 0) { Emit(n); _emitDebt -= n; }
            _time += dt;
            if (_time >= Duration)
            {
                // Subtracting keeps the overshoot, so cycles don't drift; the next burst comes
                // with the following call.
                if (Looping) { _time -= Duration; _burstDone = false; }
                else _playing = false;
            }
        }
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, so removal is cheap but order is not kept.
                // The index stays put because the particle moved here has not been aged yet.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>The colour and size of a particle at its age.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        // A lifetime of zero or less counts as fully aged, which avoids dividing by zero.
        float t = p.Lifetime <= 0f ? 1f : p.Age / p.Lifetime;
        return (Color.Lerp(StartColor, EndColor, t), StartSize + (EndSize - StartSize) * t);
    }

    /// <summary>
    /// Stops early when the array is full; particles left out are not made up later, since the
    /// caller settles the debt for all of n.
    /// </summary>
    private void Emit(int n)
    {
        if (_random is null) return;
        var origin = Object.Position;
        var up = Object.Up;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            var dir = new Vector3(Signed(), Signed(), Signed());
            if (dir.LengthSquared() < 1e-6f) dir = up;
            // The tiny upward push keeps the sum from cancelling: at Spread 0.5 a straight-down
            // direction would give zero, which cannot be normalized.
            dir = Vector3.Normalize(Vector3.Normalize(dir) * Spread + up * (1f - Spread) + up * 1e-3f);
            float speed = SpeedMin + (SpeedMax - SpeedMin) * (float)_random.NextDouble();
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = LifetimeMin + (LifetimeMax - LifetimeMin) * (float)_random.NextDouble(),
                Size = StartSize,
            };
        }
    }

    private float Signed() => (float)_random!.NextDouble() * 2f - 1f;
}
