using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// An upright capsule that moves its object by a displacement and resolves the move against the static
/// colliders of the stage: it slides along walls, stands on walkable ground and climbs ledges up to
/// <see cref="StepOffset"/> high. It is also a collider of its own (not a trigger), so trigger volumes such as
/// weapons report contacts with it. The capsule stands along world up, whatever the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxResolveRounds = 4;
    private const int MaxSubsteps = 256;

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _skinWidth = 0.02f;
    [NotCopied] private readonly List<int> _nearby = new();
    [NotCopied] private float _lifted;

    public CharacterController() => Center = new Vector3(0f, 1f, 0f);

    public float Radius { get => _radius; set { _radius = MathF.Max(0.001f, value); ShapeChanged(); } }

    /// <summary>Total height, end cap to end cap.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }

    /// <summary>Highest ledge the controller walks onto without being stopped.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = MathF.Max(0f, value); }

    /// <summary>Steepest ground, in degrees, that counts as floor; steeper surfaces are walls.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0f, 90f); }

    /// <summary>Distance within which ground below still counts as standing on it.</summary>
    public float SkinWidth { get => _skinWidth; set => _skinWidth = MathF.Max(0.0001f, value); }

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance the last move actually covered, per second of the current step.</summary>
    public Vector3 Velocity { get; private set; }

    public override ColliderShape ComputeWorldShape(in Matrix4x4 localToWorld)
    {
        Capsule(localToWorld.Translation, out var bottom, out var top, out float r);
        return ColliderShape.Capsule(bottom, top, r);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), resolving collisions with the static colliders; returns
    /// where the move touched. Does nothing while the controller is off or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || Owner is not { } physics || !IsFinite(motion)) return CollisionFlags.None;
        var obj = Object;
        var start = obj.Position;
        var pos = start;
        float cosSlope = MathF.Cos(_slopeLimit * MathX.Deg2Rad);
        var flags = CollisionFlags.None;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool stepping = IsGrounded && _stepOffset > 0f && horizontal.LengthSquared() > 1e-12f;
        float rise = MathF.Max(motion.Y, 0f);
        float lift = rise + (stepping ? _stepOffset : 0f);

        if (lift > 0f) pos = Pass(physics, pos, new Vector3(0f, lift, 0f), PassKind.Up, cosSlope, ref flags);
        float stepLift = stepping ? Math.Clamp(pos.Y - start.Y - rise, 0f, _stepOffset) : 0f;
        _lifted = stepLift;
        pos = Pass(physics, pos, horizontal, PassKind.Side, cosSlope, ref flags);
        _lifted = 0f;
        float drop = MathF.Max(-motion.Y, 0f) + stepLift;
        if (drop > 0f) pos = Pass(physics, pos, new Vector3(0f, -drop, 0f), PassKind.Down, cosSlope, ref flags);

        bool grounded = TouchesGround(physics, pos, cosSlope);
        if (grounded) flags |= CollisionFlags.Below;

        obj.Position = pos;
        float dt = HasWorld ? World.Time.DeltaTime : 0f;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = grounded;
        CollisionFlags = flags;
        return flags;
    }

    private enum PassKind { Up, Side, Down }

    private Vector3 Pass(PhysicsWorld physics, Vector3 pos, Vector3 delta, PassKind kind, float cosSlope, ref CollisionFlags flags)
    {
        float length = delta.Length();
        if (length < 1e-9f) return pos;
        Capsule(pos, out var b0, out var t0, out float r);
        var region = new Aabb(Vector3.Min(b0, t0) - new Vector3(r), Vector3.Max(b0, t0) + new Vector3(r))
            .Swept(delta).Expanded(_skinWidth + 0.01f);
        _nearby.Clear();
        physics.GatherStatics(region, _nearby);

        int steps = (int)MathF.Ceiling(length / MathF.Max(r * 0.5f, 0.01f));
        steps = Math.Clamp(steps, 1, MaxSubsteps);
        var stepDelta = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            pos += stepDelta;
            if (_nearby.Count > 0) pos = Resolve(physics, pos, kind, cosSlope, ref flags);
        }
        return pos;
    }

    private Vector3 Resolve(PhysicsWorld physics, Vector3 pos, PassKind kind, float cosSlope, ref CollisionFlags flags)
    {
        int myLayer = Object.Layer;
        for (int round = 0; round < MaxResolveRounds; round++)
        {
            bool pushed = false;
            foreach (int s in _nearby)
            {
                if (!Blocks(physics, s, myLayer)) continue;
                Capsule(pos, out var a, out var b, out float r);
                if (!ShapeContact.Capsule(a, b, r, physics.StaticShape(s), 0f, out var n, out float depth, out var point) || depth <= 1e-5f) continue;
                bool ledge = kind != PassKind.Up && IsLedge(n, point, a, r, cosSlope);
                pos += ledge ? Climb(a, r, point) : Push(n, depth, kind, cosSlope);
                flags |= ledge ? CollisionFlags.Below : Classify(n, cosSlope);
                pushed = true;
            }
            if (!pushed) break;
        }
        return pos;
    }

    /// <summary>
    /// An edge or face below the waist that is no higher than <see cref="StepOffset"/> above the feet: the
    /// rounded bottom rides up onto it instead of being stopped.
    /// </summary>
    private bool IsLedge(Vector3 n, Vector3 point, Vector3 bottomCenter, float r, float cosSlope)
    {
        if (n.Y >= cosSlope || n.Y <= 1e-3f) return false;
        float feet = bottomCenter.Y - r - _lifted; // measured from where the feet stood before the step lift
        return point.Y - feet <= _stepOffset + 1e-4f && point.Y < bottomCenter.Y;
    }

    /// <summary>Lifts the capsule until its bottom sphere rests on <paramref name="point"/>.</summary>
    private static Vector3 Climb(Vector3 bottomCenter, float r, Vector3 point)
    {
        float dx = bottomCenter.X - point.X, dz = bottomCenter.Z - point.Z;
        float h2 = r * r - (dx * dx + dz * dz);
        if (h2 <= 0f) return Vector3.Zero;
        float rise = point.Y + MathF.Sqrt(h2) - bottomCenter.Y;
        return rise > 0f ? new Vector3(0f, rise, 0f) : Vector3.Zero;
    }

    private bool Blocks(PhysicsWorld physics, int slot, int myLayer)
    {
        if (physics.StaticIsTrigger(slot)) return false;
        if (!physics.LayerMatrix.CanCollide(myLayer, physics.StaticLayer(slot))) return false;
        return !ReferenceEquals(physics.StaticCollider(slot).Object, Object);
    }

    private static Vector3 Push(Vector3 n, float depth, PassKind kind, float cosSlope)
    {
        bool walkable = n.Y >= cosSlope;
        if (kind == PassKind.Down && walkable && n.Y > 1e-3f)
            return new Vector3(0f, depth / n.Y, 0f); // settle straight down onto floors, no sliding down slopes
        if (kind == PassKind.Side && !walkable && n.Y > 0f)
        {
            // A steep face (or the edge of a ledge too high to step onto) is a wall: push back, not up.
            var flat = new Vector3(n.X, 0f, n.Z);
            float len = flat.Length();
            if (len > 1e-3f) return flat / len * MathF.Min(depth / len, depth * 4f);
        }
        return n * depth;
    }

    private static CollisionFlags Classify(Vector3 n, float cosSlope) =>
        n.Y >= cosSlope ? CollisionFlags.Below : n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;

    private bool TouchesGround(PhysicsWorld physics, Vector3 pos, float cosSlope)
    {
        Capsule(pos, out var a, out var b, out float r);
        var region = new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r)).Expanded(_skinWidth * 2f);
        _nearby.Clear();
        physics.GatherStatics(region, _nearby);
        int myLayer = Object.Layer;
        foreach (int s in _nearby)
        {
            if (!Blocks(physics, s, myLayer)) continue;
            if (ShapeContact.Capsule(a, b, r, physics.StaticShape(s), _skinWidth * 2f, out var n, out _, out var point) &&
                (n.Y >= cosSlope || IsLedge(n, point, a, r, cosSlope)))
                return true;
        }
        return false;
    }

    /// <summary>The core segment (bottom and top sphere centres) and radius for the object standing at <paramref name="position"/>.</summary>
    private void Capsule(Vector3 position, out Vector3 bottom, out Vector3 top, out float radius)
    {
        var obj = Object;
        var scale = Vector3.Abs(obj.LossyScale);
        radius = _radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, _height * 0.5f * scale.Y - radius);
        var center = position + Vector3.Transform(Center * scale, obj.Rotation);
        bottom = center - new Vector3(0f, half, 0f);
        top = center + new Vector3(0f, half, 0f);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
