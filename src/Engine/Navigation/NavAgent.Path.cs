using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavAgent
{
    // Run-time state; copies of a template start without a path. What a step reads (placement, velocity, the
    // corner ahead, flags) is kept by the system while the agent is on (see AgentState); off, the agent has no path.
    [NotCopied] internal NavigationSystem? Owner;
    [NotCopied] internal int Slot = -1;
    [NotCopied] internal bool Queued;
    [NotCopied] private NavPath _path = new();
    [NotCopied] private float[] _beyond = new float[16];
    [NotCopied] private Vector3 _destination;
    // The walkable region the agent was last in, kept while it is off: a hint for placing it when it is on again.
    [NotCopied] internal int Region = -1;

    private bool Has(AgentFlags flag) => Owner is { } owner && owner.StateOf(Slot).Has(flag);

    /// <summary>
    /// Where the agent is heading; setting it is <see cref="SetDestination"/>. Without a destination, where the
    /// agent stands.
    /// </summary>
    public Vector3 Destination
    {
        get => HasDestination ? _destination : HasWorld ? Object.Position : _destination;
        set => SetDestination(value);
    }

    /// <summary>True while a destination is set (cleared by <see cref="ResetPath"/> and by switching off).</summary>
    public bool HasDestination => Has(AgentFlags.HasDestination);

    /// <summary>True once a path to the destination has been found.</summary>
    public bool HasPath => Has(AgentFlags.HasPath);

    /// <summary>True from <see cref="SetDestination"/> until the path is found (at the latest the next physics step).</summary>
    public bool PathPending => Has(AgentFlags.PathPending);

    public NavPathStatus PathStatus => HasPath ? _path.Status : NavPathStatus.Invalid;

    /// <summary>The turning points still ahead, the last one being the end of the path.</summary>
    public ReadOnlySpan<Vector3> PathCorners => HasPath ? _path.Corners[Math.Min(Owner!.StateOf(Slot).Corner, _path.Count)..] : default;

    /// <summary>
    /// Distance left along the path: 0 without a destination, infinity while the path is still being searched.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (Owner is not { } owner) return 0f;
            ref var state = ref owner.StateOf(Slot);
            return !state.Has(AgentFlags.HasDestination) ? 0f : state.Has(AgentFlags.PathPending) ? float.PositiveInfinity : state.Remaining;
        }
    }

    /// <summary>Current walking velocity in world units per second (zero while stopped or without a path).</summary>
    public Vector3 Velocity => Owner is { } owner ? owner.StateOf(Slot).Velocity : Vector3.Zero;

    /// <summary>True when the agent is on and registered with its world's navigation system.</summary>
    public bool IsOnArea => Owner is not null;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>; the agent keeps walking its old path, if any, until the new
    /// one is found. False when the agent is off or its object inactive, or the target is not a finite point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"{this}: destination {target} is not a point.");
            return false;
        }
        if (Owner is not { } owner)
        {
            Log.Warning($"{this}: a destination can only be set on an agent that is on, on an active object.");
            return false;
        }
        _destination = target;
        ref var state = ref owner.StateOf(Slot);
        state.Set(AgentFlags.HasDestination, true);
        state.Set(AgentFlags.PathPending, true);
        owner.RequestPath(this);
        return true;
    }

    /// <summary>Forgets the destination and the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        if (Owner is not { } owner) return;
        ref var state = ref owner.StateOf(Slot);
        state.Flags &= ~(AgentFlags.HasDestination | AgentFlags.HasPath | AgentFlags.PathPending | AgentFlags.HasCorner | AgentFlags.LastCorner);
        state.VelocityX = state.VelocityZ = 0f;
        state.Remaining = 0f;
        state.Corner = 0;
    }

    /// <summary>Moves the agent (and its object) to the walkable point nearest to <paramref name="position"/>, forgetting its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!HasWorld) return false;
        Object.Position = position;
        Owner?.Place(this);
        return true;
    }

    protected override void OnEnabled() => World.GetOrAddSystem<NavigationSystem>().Add(this);

    protected override void OnDisabled() => Owner?.Remove(this);

    /// <summary>Called by the system with the path it found from where the agent stood.</summary>
    internal void TakePath(NavPath found, ref AgentState state)
    {
        if (!state.Has(AgentFlags.PathPending)) return; // reset or switched off meanwhile
        _path.CopyFrom(found);
        MeasureBeyond();
        state.Set(AgentFlags.HasPath, true);
        state.Set(AgentFlags.PathPending, false);
        WalkTo(ref state, 0);
        state.Remaining = Settled(ref state, MeasureRemaining(ref state, state.Placed));
    }

    /// <summary>Makes corner <paramref name="corner"/> of the path the one walked to.</summary>
    private void WalkTo(ref AgentState state, int corner)
    {
        state.Corner = corner;
        var corners = _path.Corners;
        bool has = corner < corners.Length;
        state.Set(AgentFlags.HasCorner, has);
        state.Set(AgentFlags.LastCorner, has && corner == corners.Length - 1);
        if (!has) return;
        state.CornerX = corners[corner].X;
        state.CornerZ = corners[corner].Z;
        state.BeyondCorner = _beyond[corner];
    }

    /// <summary>
    /// Advances the agent along its path by one step of <paramref name="dt"/> seconds from where it was placed,
    /// returning where it would stand before the agents are kept apart.
    /// </summary>
    internal static Vector3 Advance(ref AgentState state, NavAgent agent, float dt)
    {
        var pos = state.Placed;
        if (!state.Has(AgentFlags.HasPath) || state.Has(AgentFlags.IsStopped))
        {
            state.VelocityX = state.VelocityZ = 0f;
            return pos;
        }
        float remaining = MeasureRemaining(ref state, pos);
        float target = state.Speed;
        float stopping = state.StoppingDistance;
        if (remaining <= stopping + ArrivalSlack) target = 0f;
        else if (state.Has(AgentFlags.AutoBraking)) target = MathF.Min(target, MathF.Sqrt(2f * state.Acceleration * (remaining - stopping)));
        if (target <= 0f)
        {
            // Arrived: stand still where the path ends or the stopping distance begins.
            state.VelocityX = state.VelocityZ = 0f;
            return pos;
        }
        float speed = MathX.MoveTowards(state.Velocity.Length(), target, state.Acceleration * dt);
        float travel = MathF.Min(speed * dt, remaining - stopping);

        var heading = Vector3.Zero;
        while (travel > 0f && state.Has(AgentFlags.HasCorner))
        {
            float cx = state.CornerX, cz = state.CornerZ;
            float dx = cx - pos.X, dz = cz - pos.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 1e-6f) heading = new Vector3(dx / d, 0f, dz / d);
            if (travel >= d)
            {
                pos.X = cx;
                pos.Z = cz;
                travel -= d;
                if (state.Has(AgentFlags.LastCorner)) { speed = 0f; break; }
                agent.WalkTo(ref state, state.Corner + 1);
            }
            else
            {
                pos.X += heading.X * travel;
                pos.Z += heading.Z * travel;
                travel = 0f;
            }
        }
        var velocity = heading * speed;
        state.VelocityX = velocity.X;
        state.VelocityZ = velocity.Z;
        return pos;
    }

    /// <summary>Updates the distance left after the agent was placed.</summary>
    internal static void Measure(ref AgentState state) =>
        state.Remaining = state.Has(AgentFlags.HasPath) ? Settled(ref state, MeasureRemaining(ref state, state.Placed)) : 0f;

    // Braking closes in on the stopping distance from above, and float rounding of the placement can leave the
    // agent a hair outside it, where the braking speed is too small to move it any further. Within this slack the
    // agent has arrived and reports the stopping distance as what is left.
    private const float ArrivalSlack = 1e-3f;

    private static float Settled(ref AgentState state, float remaining) =>
        remaining > state.StoppingDistance && remaining <= state.StoppingDistance + ArrivalSlack ? state.StoppingDistance : remaining;

    private static float MeasureRemaining(ref AgentState state, Vector3 from)
    {
        if (!state.Has(AgentFlags.HasCorner)) return 0f;
        float dx = state.CornerX - from.X, dz = state.CornerZ - from.Z;
        return MathF.Sqrt(dx * dx + dz * dz) + state.BeyondCorner;
    }

    /// <summary>For every corner, the length of the path after it: measuring what is left takes one distance a step.</summary>
    private void MeasureBeyond()
    {
        var corners = _path.Corners;
        if (_beyond.Length < corners.Length) _beyond = new float[Math.Max(corners.Length, _beyond.Length * 2)];
        float beyond = 0f;
        for (int i = corners.Length - 1; i >= 0; i--)
        {
            _beyond[i] = beyond;
            if (i > 0) beyond += Horizontal(corners[i - 1], corners[i]);
        }
    }

    private static float Horizontal(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Turns the object about the up axis toward the walking direction, at most <see cref="AngularSpeed"/> per
    /// second. Agents walk on the ground, so their heading is a yaw. An upright object (the usual case) is turned
    /// with its facing and walking directions as vectors: most steps find it already facing the way it walks,
    /// which costs a few products instead of two arc tangents.
    /// </summary>
    internal static void Turn(ref AgentState state, SceneObject obj, float dt)
    {
        if (!state.Has(AgentFlags.UpdateRotation) || state.Velocity.LengthSquared() < 1e-4f) return;
        var current = obj.Rotation;
        float vx = state.VelocityX, vz = state.VelocityZ, v2 = vx * vx + vz * vz;
        float angularSpeed = state.AngularSpeed;
        if (MathF.Abs(current.X) < 1e-6f && MathF.Abs(current.Z) < 1e-6f && v2 > 1e-8f)
        {
            TurnUpright(obj, current.Y, current.W, vx, vz, v2, angularSpeed, dt);
            return;
        }
        float want = MathF.Atan2(vx, vz);
        float facing = MathF.Atan2(2f * (current.X * current.Z + current.W * current.Y), 1f - 2f * (current.X * current.X + current.Y * current.Y));
        float delta = want - facing;
        if (delta > MathF.PI) delta -= MathF.Tau;
        else if (delta < -MathF.PI) delta += MathF.Tau;
        float step = angularSpeed * MathX.Deg2Rad * dt;
        float turned = MathF.Abs(delta) <= step ? want : facing + MathF.CopySign(step, delta);
        obj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned);
    }

    /// <summary>
    /// The turn of an object whose rotation is the yaw (0, y, 0, w): facing (2wy, 1 - 2y²); the sine and cosine of
    /// the angle to the walking direction (vx, vz) are the cross and dot products scaled by the speed.
    /// </summary>
    private static void TurnUpright(SceneObject obj, float y, float w, float vx, float vz, float v2, float angularSpeed, float dt)
    {
        float fx = 2f * w * y, fz = 1f - 2f * y * y;
        float sin = vx * fz - vz * fx, cos = vx * fx + vz * fz; // times the speed
        if (cos > 0f && sin * sin < AlreadyFacing * AlreadyFacing * v2) return; // within 0.05° of the way it walks
        float step = angularSpeed * MathX.Deg2Rad * dt;
        if (step >= MathF.PI || cos >= MathF.Sqrt(v2) * MathF.Cos(step))
        {
            // Within this step's turn: face the walking direction, from the half-angle of its yaw.
            float cosWant = Math.Clamp(vz / MathF.Sqrt(v2), -1f, 1f);
            float half = MathF.Sqrt(0.5f * (1f + cosWant));
            obj.Rotation = new Quaternion(0f, MathF.CopySign(MathF.Sqrt(0.5f * (1f - cosWant)), vx), 0f, half);
            return;
        }
        // Compose with a yaw of one step toward the walking direction; w kept at or above zero.
        var (sh, ch) = MathF.SinCos(MathF.CopySign(0.5f * step, sin));
        float ny = ch * y + sh * w, nw = ch * w - sh * y;
        float norm = MathF.Sqrt(ny * ny + nw * nw);
        if (nw < 0f) norm = -norm;
        obj.Rotation = new Quaternion(0f, ny / norm, 0f, nw / norm);
    }

    /// <summary>An upright agent this close to its walking direction (radians) is not turned.</summary>
    private const float AlreadyFacing = 9e-4f;
}
