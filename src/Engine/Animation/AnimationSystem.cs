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

    /// <summary>
    /// Off: machines step their states, transitions and behaviours as always (their timing drives the game), but
    /// no rig is posed. For a world whose poses nobody reads: a dedicated server draws nothing and leaves hit
    /// detection with bones to the clients, which pose their own copies.
    /// </summary>
    public bool PosesRigs { get; set; } = true;

    /// <summary>The animation system of <paramref name="world"/>, added on first use.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddSystem<AnimationSystem>();

    public void Animate(World world)
    {
        float dt = world.Time.DeltaTime;
        bool pose = PosesRigs;
        int n = _count;
        if (_pass.Length < n) _pass = new AnimationMachine[_machines.Length];
        Array.Copy(_machines, _pass, n);
        for (int i = 0; i < n; i++)
        {
            var m = _pass[i];
            // Machines switched off by an earlier machine's behaviours in this pass sit this step out.
            if (m.SystemSlot < 0) continue;
            try { m.Advance(dt, pose); }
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
