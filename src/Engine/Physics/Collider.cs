using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of every collider: a volume on an object that takes part in contacts while it is switched on
/// (<see cref="Component.Enabled"/>) and its object is active. Trigger colliders report contacts
/// (<see cref="Component.OnContactEnter"/> / <see cref="Component.OnContactExit"/> on every component of both
/// objects) and block nothing; static colliders are the fixed geometry of a stage that character controllers
/// stand on and slide along. The object's layer and tag are the collider's layer and tag.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _isStatic;
    private bool _sweptContacts;
    private Vector3 _center;

    // Bookkeeping of the physics world the collider is registered with; copies start unregistered.
    [NotCopied] internal PhysicsWorld? Owner;
    [NotCopied] internal int Slot = -1;
    [NotCopied] internal bool RegisteredStatic;
    [NotCopied] internal int Id;
    [NotCopied] internal bool ShapeDirty = true;
    [NotCopied] internal bool RefreshQueued;

    /// <summary>Trigger colliders report contacts and do not block movement.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Fixed stage geometry: never moves after it is placed (moving it still works, at a rebuild cost).</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (Owner is { } owner)
            {
                owner.Remove(this);
                owner.Add(this);
            }
        }
    }

    /// <summary>
    /// Contacts are looked for along the way the volume moved since the last physics step, not only where it
    /// stands: a fast, thin volume (a blade in a swing) cannot pass through another between two steps.
    /// </summary>
    public bool SweptContacts
    {
        get => _sweptContacts;
        set { if (_sweptContacts != value) { _sweptContacts = value; ShapeChanged(); } }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public string Tag
    {
        get => Object.Tag;
        set => Object.Tag = value;
    }

    public int Layer => Object.Layer;

    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>The world volume as the object is placed now.</summary>
    public ColliderShape WorldShape => ComputeWorldShape(Object.LocalToWorld);

    /// <summary>The world axis-aligned box around the volume as the object is placed now.</summary>
    public Aabb Bounds => WorldShape.Bounds;

    /// <summary>The volume in world space for the given local-to-world placement of the object.</summary>
    public abstract ColliderShape ComputeWorldShape(in Matrix4x4 localToWorld);

    /// <summary>Tells the physics world that a static collider's volume changed.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        Owner?.ColliderChanged(this);
    }

    protected override void OnEnabled()
    {
        World.GetOrAddSystem<PhysicsWorld>().Add(this);
    }

    protected override void OnDisabled()
    {
        Owner?.Remove(this);
    }

    /// <summary>Length of a local axis after the placement's scale (the rows of the matrix are the scaled axes).</summary>
    protected static Vector3 AxisScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    protected static Vector3 UnitAxis(in Matrix4x4 m, int axis)
    {
        var v = axis switch
        {
            0 => new Vector3(m.M11, m.M12, m.M13),
            1 => new Vector3(m.M21, m.M22, m.M23),
            _ => new Vector3(m.M31, m.M32, m.M33),
        };
        float len = v.Length();
        return len > 1e-12f ? v / len : axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    }
}
