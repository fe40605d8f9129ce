namespace Engine.Physics;

/// <summary>
/// The physics of one world: the registered colliders, the layer matrix and the trigger contacts. Every
/// physics step it places the moving colliders, finds the overlapping pairs that involve a trigger and tells
/// both objects of contacts that began (<see cref="Component.OnContactEnter"/>) or ended
/// (<see cref="Component.OnContactExit"/>). Colliders register themselves while they are switched on and
/// their object is active; the first one adds this system to its world.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    public int Order => SystemOrder.Physics;

    private readonly ColliderSet _moving = new();
    private readonly ColliderSet _static = new();
    private readonly SpatialGrid _movingGrid = new();
    private readonly SpatialGrid _staticGrid = new();
    private bool _staticDirty = true;
    // Moving colliders to read again at the next step, and the list being read (swapped each step).
    private List<Collider> _changed = new(64), _changing = new(64);
    private float _cellSize = 4f;
    private int _nextId = 1;

    /// <summary>The physics world of <paramref name="world"/>, added on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Which layers touch which; consulted at every step.</summary>
    public LayerCollisionMatrix LayerMatrix { get; } = new();

    public BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>Edge of a broad-phase cell in world units; about twice the size of a typical moving collider.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0.01f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive number.");
            _cellSize = value;
            _staticDirty = true;
        }
    }

    /// <summary>Colliders that are switched on, on active objects, and moving (not static).</summary>
    public int MovingColliderCount => _moving.Count;
    public int StaticColliderCount => _static.Count;
    public long StepCount { get; private set; }

    internal void Add(Collider c)
    {
        if (c.Owner is not null) return;
        c.Owner = this;
        if (c.Id == 0) c.Id = _nextId++;
        c.RegisteredStatic = c.IsStatic;
        c.Object.RegisteredColliders++;
        if (c.RegisteredStatic)
        {
            _static.Add(c);
            _staticDirty = true;
        }
        else
        {
            _moving.Add(c);
            _moving.Refresh(c.Slot);
        }
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.Owner, this)) return;
        if (c.RegisteredStatic)
        {
            _static.Remove(c);
            _staticDirty = true;
        }
        else _moving.Remove(c);
        c.Object.RegisteredColliders--;
        c.Owner = null;
        c.RegisteredStatic = false;
    }

    /// <summary>
    /// A registered collider's placement, layer, trigger flag or volume changed: a static one makes the static data
    /// be rebuilt, a moving one is read again at the next step (the others keep what was read of them).
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.RegisteredStatic)
        {
            _staticDirty = true;
            return;
        }
        if (c.RefreshQueued) return;
        c.RefreshQueued = true;
        _changed.Add(c);
    }

    void IWorldSystem.PhysicsStep(World world) => Step();

    /// <summary>One physics step: place the moving colliders, find contacts, report what changed.</summary>
    public void Step()
    {
        StepCount++;
        _stamp++;
        EnsureStaticCurrent();
        RefreshChanged();
        if (BroadPhase == BroadPhaseMode.Grid) _movingGrid.Build(_moving.Bounds.AsSpan(0, _moving.Count), _cellSize);
        FindTriggerPairs();
        CollectEndedContacts();
        DispatchEvents();
    }

    /// <summary>
    /// Reads again the moving colliders that changed since the last step; the rest are where they were read. A
    /// collider that swept this step is read again at the next one too, so its sweep ends when it stops.
    /// </summary>
    private void RefreshChanged()
    {
        var changed = _changed;
        (_changed, _changing) = (_changing, changed);
        for (int k = 0; k < changed.Count; k++)
        {
            var c = changed[k];
            c.RefreshQueued = false;
            if (!ReferenceEquals(c.Owner, this) || c.RegisteredStatic) continue;
            _moving.Refresh(c.Slot);
            if (_moving.Sweeping[c.Slot]) ColliderChanged(c);
        }
        changed.Clear();
    }

    /// <summary>Rebuilds the static data when a static collider came, went, changed or was moved.</summary>
    private void EnsureStaticCurrent()
    {
        if (!_staticDirty) return;
        for (int i = 0; i < _static.Count; i++) _static.Refresh(i);
        _staticGrid.Build(_static.Bounds.AsSpan(0, _static.Count), _cellSize);
        _staticDirty = false;
    }
}
