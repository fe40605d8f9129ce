using System.Collections;
using System.Numerics;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Behaviour attached to an object. The engine tells a component, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is first part of an active object in a loaded scene;</item>
/// <item><see cref="OnEnabled"/> whenever it becomes enabled on an active object;</item>
/// <item><see cref="OnStarted"/> once, before its first physics step or frame;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed step, <see cref="OnFrame"/> every frame, <see cref="OnLateFrame"/>
/// after all frames and animation;</item>
/// <item><see cref="OnContactEnter"/> / <see cref="OnContactExit"/> after the physics step that saw the contact change;</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroyed"/> once at the end of the frame of its destruction, if it was created.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    // Engine bookkeeping, not copied with templates.
    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsEnabledNotified;
    internal bool IsDestroyed;
    internal bool PendingDestroy;
    internal readonly int[] PhaseSlots = [-1, -1, -1, -1];

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public World World => _object?.World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world.");
    public bool HasWorld => _object?.World is not null;

    public string Name => Object.Name;

    /// <summary>A component that is neither destroyed nor detached (null-safe).</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed && c._object is not null;

    /// <summary>
    /// The single instance of <typeparamref name="T"/> registered in the current world's services
    /// (<see cref="World.Current"/>), while it is alive; null otherwise.
    /// </summary>
    protected static T? CurrentInstance<T>() where T : Component =>
        World.Current?.Services.Get<T>() is { } instance && IsAlive(instance) ? instance : null;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is { IsLive: true } && IsCreated) _object.World!.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsEnabledNotified && !IsDestroyed;

    internal void Attach(SceneObject obj) => _object = obj;
    internal void Detach() => _object = null;

    // Placement shortcuts.
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }
    public Quaternion Rotation { get => Object.Rotation; set => Object.Rotation = value; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a routine on this component; it runs to its first wait at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle? handle) { if (handle is not null && HasWorld) World.Routines.Stop(handle); }
    public void StopAllRoutines() { if (HasWorld) World.Routines.StopAll(this); }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnContactEnter(Collider other) { }
    protected virtual void OnContactExit(Collider other) { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // The engine's entry points into the notifications above.
    /// <summary>
    /// After a template copy took this component's fields from <paramref name="template"/>, before the copy hears
    /// anything: for an engine component whose copy needs more than its fields (a renderer's own material).
    /// </summary>
    internal virtual void CompleteCopy(Component template) { }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeStarted() => OnStarted();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeContactEnter(Collider other) => OnContactEnter(other);
    internal void InvokeContactExit(Collider other) => OnContactExit(other);
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();

    public override string ToString() => $"{(_object?.Name ?? "?")}({GetType().Name})";
}
