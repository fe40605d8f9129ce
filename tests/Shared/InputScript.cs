using Engine;

namespace Tests.Shared;

/// <summary>
/// Reports input from inside the next frame's poll, as a window's backend does, so a press made there counts for
/// that frame (one-frame presses survive).
/// </summary>
public sealed class InputScript : IWorldSystem
{
    private readonly List<Action<InputState>> _next = new();

    public int Order => SystemOrder.Input;

    /// <summary>Runs <paramref name="report"/> on the world's input in the next frame's poll, after those queued before it.</summary>
    public void Next(Action<InputState> report) => _next.Add(report);

    public void Poll(World world)
    {
        foreach (var report in _next) report(world.Input);
        _next.Clear();
    }
}
