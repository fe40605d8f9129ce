/*
 * Takes components through creation, enabling, start, per-step calls, disabling and destruction
 * for one world. A component that becomes live is told it is created, then enabled, and waits in
 * the pending list until RunPendingStarts starts it; only then does it join the phase lists that
 * RunPhase walks. Disabling takes it out of those lists, and enabling it again after its start
 * puts it straight back. QueueDestroy only records a request, which FlushDestroyed later carries
 * out. The flags on the component record how far it has come and keep repeated or nested calls
 * from notifying twice.
 */
namespace Engine;

/// <summary>
/// Delivers the component notifications of one world in their documented order and keeps the lists of
/// components that receive per-step notifications. Exceptions thrown by game code are logged, not propagated,
/// so one faulty component does not stop the frame.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly World _world;
    private readonly PhaseList[] _phases = new PhaseList[ComponentPhases.Count];
    private List<Component> _pendingStart = new();
    private List<Component> _startPass = new();
    private readonly List<SceneObject> _subtree = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneObject> _destroyObjectsPass = new();
    private readonly List<Component> _destroyComponentsPass = new();

    public ComponentLifecycle(World world)
    {
        _world = world;
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new PhaseList(i);
    }

    public int CountInPhase(int phase) => _phases[phase].Count;

    public void OnComponentBecameLive(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            // Set before the call, because the Enabled setter reports changes only for created
            // components. If OnCreated toggles Enabled, the enabling may already have been told,
            // which the IsEnabledNotified test below detects.
            c.IsCreated = true;
            Guard(c, static x => x.InvokeCreated());
        }
        if (c.Enabled && !c.IsEnabledNotified && c.Object.IsLive && !c.IsDestroyed) NotifyEnabled(c);
    }

    /// <summary>
    /// The Enabled setter calls this only for a created component on a live object; in other cases
    /// OnComponentBecameLive reads Enabled later.
    /// </summary>
    public void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled) { if (!c.IsEnabledNotified) NotifyEnabled(c); }
        else if (c.IsEnabledNotified) NotifyDisabled(c);
    }

    public void OnSubtreeBecameLive(SceneObject root)
    {
        var objects = RentSubtree(root);
        foreach (var obj in objects)
        {
            // A notification to an earlier object in the list may have deactivated this one.
            if (!obj.IsLive) continue;
            // Components added by a notification are told by AddComponent itself.
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++) OnComponentBecameLive(components[i]);
        }
        objects.Clear();
    }

    public void OnSubtreeLeftLive(SceneObject root)
    {
        var objects = RentSubtree(root);
        foreach (var obj in objects)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsEnabledNotified) NotifyDisabled(c);
                // Routines stop for disabled components too, not just for those that were told
                // OnDisabled.
                _world.Routines.StopAll(c);
            }
        }
        objects.Clear();
    }

    private List<SceneObject> RentSubtree(SceneObject root)
    {
        // Notifications may deactivate other objects; each call works on its own list.
        var list = _subtree.Count == 0 ? _subtree : new List<SceneObject>();
        root.CollectSubtree(list);
        return list;
    }

    private void NotifyEnabled(Component c)
    {
        c.IsEnabledNotified = true;
        Guard(c, static x => x.InvokeEnabled());
        // OnEnabled may have disabled its own component; NotifyDisabled has then run already, and
        // listing the component now would leave a disabled one receiving calls.
        if (!c.IsEnabledNotified) return;
        if (c.IsStarted) AddToPhases(c);
        else _pendingStart.Add(c);
    }

    private void NotifyDisabled(Component c)
    {
        // The flag and the phase lists are updated before OnDisabled runs, so the component is
        // already out of the running pass even if its handler throws.
        c.IsEnabledNotified = false;
        for (int i = 0; i < _phases.Length; i++) _phases[i].Remove(c);
        Guard(c, static x => x.InvokeDisabled());
    }

    private void AddToPhases(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        for (int i = 0; i < _phases.Length; i++)
            if (info.HasPhase[i]) _phases[i].Add(c);
    }

    /// <summary>Tells every enabled component that has not started yet that it starts now.</summary>
    public void RunPendingStarts()
    {
        // Starts may enable further components; they start in the same call.
        for (int guard = 0; guard < 64 && _pendingStart.Count > 0; guard++)
        {
            (_startPass, _pendingStart) = (_pendingStart, _startPass);
            foreach (var c in _startPass)
            {
                // An entry can be stale. A component enabled, disabled and enabled again before
                // its start is listed twice, and the second entry is skipped here because
                // IsStarted is set.
                if (c.IsStarted || !c.IsEnabledNotified || c.IsDestroyed) continue;
                c.IsStarted = true;
                Guard(c, static x => x.InvokeStarted());
                if (c.IsEnabledNotified && !c.IsDestroyed) AddToPhases(c);
            }
            _startPass.Clear();
        }
    }

    public void RunPhase(int phase)
    {
        var list = _phases[phase];
        var pass = list.BeginPass();
        for (int i = 0; i < pass.Length; i++)
        {
            var c = pass[i];
            // An earlier component in this pass may have disabled or destroyed this one, which
            // removes it from the list.
            if (!list.Contains(c)) continue;
            try
            {
                switch (phase)
                {
                    case ComponentPhases.PhysicsStep: c.InvokePhysicsStep(); break;
                    case ComponentPhases.Frame: c.InvokeFrame(); break;
                    default: c.InvokeLateFrame(); break;
                }
            }
            catch (Exception e) { LogException(c, e); }
        }
        list.EndPass(pass.Length);
    }

    public void QueueDestroy(SceneObject obj)
    {
        // PendingDestroy makes a second request in the same frame a no-op.
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        obj.PendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.PendingDestroy || c.IsDestroyed) return;
        c.PendingDestroy = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    public void FlushDestroyed()
    {
        // Handlers may queue further destructions. These go to the emptied queues, not the lists
        // being enumerated, and are handled in the next round; after 16 rounds the remainder stays
        // queued for the next call.
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            _destroyComponentsPass.AddRange(_destroyComponents);
            _destroyComponents.Clear();
            foreach (var c in _destroyComponentsPass) DestroyComponentNow(c);
            _destroyComponentsPass.Clear();

            _destroyObjectsPass.AddRange(_destroyObjects);
            _destroyObjects.Clear();
            foreach (var o in _destroyObjectsPass) DestroyObjectNow(o);
            _destroyObjectsPass.Clear();
        }
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledNotified) NotifyDisabled(c);
        _world.Routines.StopAll(c);
        if (c.IsCreated) Guard(c, static x => x.InvokeDestroyed());
        // Set after OnDestroyed, so IsAlive still holds for the component inside its own handler.
        c.IsDestroyed = true;
        _pendingStart.Remove(c);
        c.Object.RemoveComponentInternal(c);
    }

    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var objects = new List<SceneObject>();
        obj.CollectSubtree(objects);
        // The whole subtree is disabled before any component in it hears OnDestroyed, so with a
        // parent and a child both handlers for OnDisabled come first.
        foreach (var o in objects)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsEnabledNotified) NotifyDisabled(c);
                _world.Routines.StopAll(c);
            }
        }
        foreach (var o in objects)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsCreated && !c.IsDestroyed) Guard(c, static x => x.InvokeDestroyed());
                c.IsDestroyed = true;
                _pendingStart.Remove(c);
            }
        }
        // Unlinking waits until the notifications are done, so handlers still find the object
        // under its parent and in its scene. Only the root of the subtree is unlinked; its
        // descendants stay attached to it.
        if (obj.Parent is { } parent)
        {
            parent.RemoveChildInternal(obj);
            obj.ClearParentInternal();
        }
        else obj.Scene?.RemoveRoot(obj);
        foreach (var o in objects)
        {
            o.IsDestroyed = true;
            o.PendingDestroy = false;
        }
        obj.SetSceneRecursive(null);
    }

    private static void Guard(Component c, Action<Component> notify)
    {
        try { notify(c); }
        catch (Exception e) { LogException(c, e); }
    }

    internal static void LogException(object source, Exception e) =>
        Log.Error($"{source}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
