using Engine.Net.Snapshots;

namespace Engine.Net.Replication;

/// <summary>
/// Replicates an object's placement (position, rotation about the up axis) and its "Speed" animation parameter.
/// The side that moves the object reads them: the server, or with <see cref="OwnerMoves"/> the owning client
/// (its avatar), whose values go through the server to the other clients. Every other client draws the object
/// a little behind the newest snapshot, blending between snapshots.
/// </summary>
public sealed class NetMotion : Component
{
    [NotCopied] private RemoteMotion _remote = new();
    [NotCopied] private NetIdentity? _identity;
    [NotCopied] private ISpeedParameter? _speedParameter;
    [NotCopied] private bool _speedLookedUp;
    [NotCopied] private float _speed;

    /// <summary>The owning client moves the object (a player's avatar); otherwise the server does.</summary>
    public bool OwnerMoves { get; set; }

    /// <summary>Remote copies blend between snapshots; off, they jump to each newest state.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Where "Speed" is read and written; found among the object's components when not set.</summary>
    public ISpeedParameter? SpeedParameter
    {
        get
        {
            if (_speedParameter == null && !_speedLookedUp && HasWorld)
            {
                _speedLookedUp = true;
                _speedParameter = Object.GetComponent<ISpeedParameter>() ?? Object.GetComponentInChildren<ISpeedParameter>(includeInactive: true);
            }
            return _speedParameter;
        }
        set
        {
            _speedParameter = value;
            _speedLookedUp = true;
        }
    }

    /// <summary>The "Speed" value: the parameter's when there is one, else kept here.</summary>
    public float Speed
    {
        get => SpeedParameter?.Speed ?? _speed;
        set
        {
            _speed = value;
            if (SpeedParameter is { } p) p.Speed = value;
        }
    }

    public NetIdentity? Identity => _identity ??= Object.GetComponentInParent<NetIdentity>();

    /// <summary>This process moves the object itself (and sends its movement).</summary>
    public bool IsDrivenHere
    {
        get
        {
            var identity = Identity;
            if (identity == null) return true;
            if (OwnerMoves && identity.Owner != null) return identity.HasAuthority || (identity.IsServer && identity.Owner.IsLocal);
            return identity.IsServer;
        }
    }

    internal MotionState ReadState(MotionQuantizer quantizer) => quantizer.Quantize(Object.Position, Object.Rotation, Speed);

    /// <summary>The number of the owner's newest movement message applied (the server's copy of a client-moved object).</summary>
    [field: NotCopied] internal uint OwnerSequence { get; set; }

    /// <summary>Applies a state at once (the server's copy of a client-moved object).</summary>
    internal void ApplyState(in MotionState state, MotionQuantizer quantizer)
    {
        Object.Position = quantizer.Position(state);
        Object.Rotation = MotionQuantizer.RotationFromYaw(MotionQuantizer.Yaw(state));
        Speed = quantizer.Speed(state);
    }

    /// <summary>A snapshot update for the copy here (only when the object changed, and far from the client's avatar only now and then).</summary>
    internal void AddSample(double serverTime, in MotionState state, MotionQuantizer quantizer, double tickInterval)
    {
        if (_remote.Count == 0) _remote = new RemoteMotion(tickInterval);
        _remote.Add(new MotionSample(serverTime, quantizer.Position(state), MotionQuantizer.Yaw(state), quantizer.Speed(state)));
    }

    internal void ClearSamples() => _remote.Clear();

    public int SampleCount => _remote.Count;

    /// <summary>
    /// Places a copy that another peer moves at the client's render time: the client does this for all its remote
    /// copies right after receiving, so everything later in the frame sees them in place (and a server, which
    /// moves its objects itself, spends nothing on them).
    /// </summary>
    internal void UpdateRemote(NetClient client, double deltaSeconds)
    {
        if (_remote.Count == 0 || !HasWorld || IsDrivenHere) return;
        double time = Interpolate ? client.RenderTime : _remote.Newest.Time;
        if (!_remote.TrySample(time, deltaSeconds, out var sample)) return;
        Object.Position = sample.Position;
        Object.Rotation = MotionQuantizer.RotationFromYaw(sample.Yaw);
        Speed = sample.Speed;
    }
}
