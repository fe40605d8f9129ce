using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the walkable area to a destination: the path is searched by the navigation system
/// (<see cref="PathPending"/> until then), then followed at up to <see cref="Speed"/>, speeding up and slowing
/// down at <see cref="Acceleration"/>, stopping once <see cref="RemainingDistance"/> is within
/// <see cref="StoppingDistance"/>. The object stays on the ground (its height comes from the area) and, with
/// <see cref="UpdateRotation"/>, turns toward where it walks at <see cref="AngularSpeed"/>. Agents keep apart by
/// their <see cref="Radius"/>. Switching the agent off forgets its path; switched on again it starts from where
/// its object stands.
/// </summary>
public sealed partial class NavAgent : Component
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private bool _isStopped;
    private bool _updateRotation = true;
    private bool _autoBraking = true;

    /// <summary>Top walking speed in world units per second.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = Positive(value, nameof(Speed));
            if (Owner is { } owner) owner.StateOf(Slot).Speed = _speed;
        }
    }

    /// <summary>How fast the agent gains and loses speed, in world units per second squared.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set
        {
            _acceleration = Positive(value, nameof(Acceleration));
            if (Owner is { } owner) owner.StateOf(Slot).Acceleration = _acceleration;
        }
    }

    /// <summary>Fastest turn in degrees per second while <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set
        {
            _angularSpeed = Positive(value, nameof(AngularSpeed));
            if (Owner is { } owner) owner.StateOf(Slot).AngularSpeed = _angularSpeed;
        }
    }

    /// <summary>The agent stops, and counts as arrived, this far from the end of its path.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set
        {
            _stoppingDistance = Positive(value, nameof(StoppingDistance));
            if (Owner is { } owner) owner.StateOf(Slot).StoppingDistance = _stoppingDistance;
        }
    }

    /// <summary>How far other agents are kept from this one's centre.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Positive(value, nameof(Radius));
            if (Owner is { } owner) owner.StateOf(Slot).Radius = _radius;
        }
    }

    /// <summary>Slow down before the end of the path so as to stop on it instead of running past.</summary>
    public bool AutoBraking
    {
        get => _autoBraking;
        set
        {
            _autoBraking = value;
            if (Owner is { } owner) owner.StateOf(Slot).Set(AgentFlags.AutoBraking, value);
        }
    }

    /// <summary>True: the agent turns its object toward where it walks. False: something else turns it.</summary>
    public bool UpdateRotation
    {
        get => _updateRotation;
        set
        {
            _updateRotation = value;
            if (Owner is { } owner) owner.StateOf(Slot).Set(AgentFlags.UpdateRotation, value);
        }
    }

    /// <summary>
    /// True: the agent stands still at once where it is, keeping its path; false again: it walks on.
    /// </summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (Owner is not { } owner) return;
            ref var state = ref owner.StateOf(Slot);
            state.Set(AgentFlags.IsStopped, value);
            if (value) state.VelocityX = state.VelocityZ = 0f;
        }
    }

    /// <summary>The state a step starts from when the agent is put in the system: its settings, no path.</summary>
    internal AgentState FreshState(Vector3 placed, int region)
    {
        var state = new AgentState
        {
            Placed = placed,
            Region = region,
            Speed = _speed,
            Acceleration = _acceleration,
            StoppingDistance = _stoppingDistance,
            Radius = _radius,
            AngularSpeed = _angularSpeed,
        };
        state.Set(AgentFlags.IsStopped, _isStopped);
        state.Set(AgentFlags.AutoBraking, _autoBraking);
        state.Set(AgentFlags.UpdateRotation, _updateRotation);
        return state;
    }

    private static float Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number ≥ 0.");
        return value;
    }
}
