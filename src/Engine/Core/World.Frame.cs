namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame:
    /// 1. systems poll (input, network receive); 2. scene loads advance; 3. pending starts;
    /// 4. fixed physics steps of <see cref="Time.FixedDeltaTime"/> (components, then systems);
    /// 5. pending starts, frame notifications, routines; 6. animation; 7. late-frame notifications;
    /// 8. drawing, then end-of-frame routines; 9. systems' end of frame (network send);
    /// 10. destruction of what was destroyed during the frame.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            RunSystems(SystemPhase.Poll);
            Scenes.Process();
            Lifecycle.RunPendingStarts();

            while (Time.TakePhysicsStep())
            {
                Time.InPhysicsStep = true;
                try
                {
                    Lifecycle.RunPhase(ComponentPhases.PhysicsStep);
                    RunSystems(SystemPhase.PhysicsStep);
                }
                finally { Time.InPhysicsStep = false; }
                Lifecycle.RunPendingStarts();
            }

            Lifecycle.RunPendingStarts();
            Lifecycle.RunPhase(ComponentPhases.Frame);
            Routines.RunFrame();
            RunSystems(SystemPhase.Animate);
            Lifecycle.RunPhase(ComponentPhases.LateFrame);
            RunSystems(SystemPhase.Draw);
            Routines.RunEndOfFrame();
            RunSystems(SystemPhase.EndFrame);
            Lifecycle.FlushDestroyed();
        }
        finally
        {
            // A thread that had no current world keeps this one, so code between frames finds it.
            t_current = previous ?? this;
        }
    }

    private enum SystemPhase { Poll, PhysicsStep, Animate, Draw, EndFrame }

    private void RunSystems(SystemPhase phase)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.Poll: s.Poll(this); break;
                    case SystemPhase.PhysicsStep: s.PhysicsStep(this); break;
                    case SystemPhase.Animate: s.Animate(this); break;
                    case SystemPhase.Draw: s.Draw(this); break;
                    default: s.EndFrame(this); break;
                }
            }
            catch (Exception e) { ComponentLifecycle.LogException(s.GetType().Name, e); }
        }
    }

    /// <summary>
    /// Builds the first scene, runs the start-up hooks (they may load another scene alone instead), then
    /// activates whatever scene is loaded.
    /// </summary>
    public void Boot(string firstScene, IEnumerable<Action<World>>? startupHooks = null)
    {
        MakeCurrent();
        var first = Scenes.LoadSingle(firstScene, activate: false);
        if (first is null) return;
        foreach (var hook in startupHooks ?? [])
        {
            try { hook(this); }
            catch (Exception e) { ComponentLifecycle.LogException("Start-up hook", e); }
        }
        foreach (var scene in Scenes.Loaded.ToArray())
            if (scene.IsLoaded) scene.Activate();
    }
}
