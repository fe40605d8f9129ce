namespace Engine;

/// <summary>Runs a world with frame deltas chosen by the caller: tests step it by hand, no clock involved.</summary>
public sealed class ManualHost
{
    public ManualHost(World? world = null)
    {
        World = world ?? new World();
        World.MakeCurrent();
    }

    public World World { get; }

    public void Step(float delta = 1f / 60f) => World.Frame(delta);

    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Frame(delta);
    }

    /// <summary>Steps frames of <paramref name="delta"/> until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        double end = World.Time.RealtimeSinceStartup + seconds - 1e-9;
        while (World.Time.RealtimeSinceStartup < end) World.Frame(delta);
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(delta);
        }
        return condition();
    }
}
