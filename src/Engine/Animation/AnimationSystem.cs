namespace Engine.Animation;

/// <summary>
/// Steps every enabled <see cref="AnimationMachine"/> of a world once per frame, in the world's animation phase
/// (after the frame notifications and routines, before the late-frame ones). Machines register themselves
/// when enabled; the system is added to the world by the first one.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    public int Order => SystemOrder.Animation;

    private AnimationMachine[] _machines = new AnimationMachine[32];
    private AnimationMachine[] _pass = new AnimationMachine[32];
    private int _count;

    public int MachineCount => _count;

    public void Animate(World world)
    {
        float dt = world.Time.DeltaTime;
        int n = _count;
        if (_pass.Length < n) _pass = new AnimationMachine[_machines.Length];
        Array.Copy(_machines, _pass, n);
        for (int i = 0; i < n; i++)
        {
            var m = _pass[i];
            // Machines switched off by an earlier machine's behaviours in this pass sit this step out.
            if (m.SystemSlot < 0) continue;
            try { m.Advance(dt); }
            catch (Exception e) { Log.Error($"{m}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        Array.Clear(_pass, 0, n);
    }

    internal void Register(AnimationMachine machine)
    {
        if (machine.SystemSlot >= 0) return;
        if (_count == _machines.Length) Array.Resize(ref _machines, _count * 2);
        _machines[_count] = machine;
        machine.SystemSlot = _count++;
    }

    internal void Unregister(AnimationMachine machine)
    {
        int slot = machine.SystemSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_machines[slot], machine)) return;
        var last = _machines[--_count];
        _machines[slot] = last;
        last.SystemSlot = slot;
        _machines[_count] = null!;
        machine.SystemSlot = -1;
    }
}
