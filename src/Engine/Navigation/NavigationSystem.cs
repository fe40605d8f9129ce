using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Moves the navigation agents of one world every physics step: it searches the paths asked for (at most
/// <see cref="MaxPathsPerStep"/> per step, first asked first served), walks every agent along its path, keeps
/// agents apart so that a crowd spreads instead of piling onto one spot, keeps them on the walkable area and
/// writes their objects' placement. Without an <see cref="Area"/> agents walk straight over open ground.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    public int Order => SystemOrder.Navigation;

    private NavAgent[] _agents = new NavAgent[64];
    // In the agents' slot order: what a step reads and writes of each agent, and the object it places.
    private AgentState[] _states = new AgentState[64];
    private SceneObject[] _objects = new SceneObject[64];
    private int _count;
    private NavAgent?[] _queue = new NavAgent?[64];
    private int _queueHead, _queueCount;
    private readonly NavPath _scratch = new();
    // Per agent, in slot order, for keeping apart: where it would stand, how wide it is, whether it may be pushed.
    private float[] _x = new float[64], _z = new float[64], _r = new float[64], _pushX = new float[64], _pushZ = new float[64];
    private bool[] _movable = new bool[64];
    private readonly PointHash _hash = new();

    /// <summary>The navigation system of <paramref name="world"/>, added on first use.</summary>
    public static NavigationSystem Of(World world) => world.GetOrAddSystem<NavigationSystem>();

    /// <summary>The walkable area agents walk on; null lets them walk straight anywhere at height 0.</summary>
    public NavArea? Area { get; set; }

    /// <summary>Path searches done in one step; the rest wait for the next steps, still pending.</summary>
    public int MaxPathsPerStep { get; set; } = 256;

    /// <summary>Share of the overlap of two agents removed in one step (0 switches keeping apart off).</summary>
    public float Separation { get; set; } = 1f;

    public int AgentCount => _count;
    /// <summary>Path searches the last step did (for diagnostics and measurements).</summary>
    public int PathsSearchedLastStep { get; private set; }
    /// <summary>Path searches since the system began (for measurements over many steps).</summary>
    public long PathsSearched { get; private set; }
    public int PendingPathCount => _queueCount;

    internal void Add(NavAgent agent)
    {
        if (agent.Owner is not null) return;
        if (_count == _agents.Length)
        {
            Array.Resize(ref _agents, _count * 2);
            Array.Resize(ref _states, _count * 2);
            Array.Resize(ref _objects, _count * 2);
        }
        var obj = agent.Object;
        agent.Owner = this;
        agent.Slot = _count;
        _agents[_count] = agent;
        _objects[_count] = obj;
        _states[_count] = agent.FreshState(obj.Position, agent.Region);
        _count++;
        Place(agent);
    }

    internal void Remove(NavAgent agent)
    {
        if (!ReferenceEquals(agent.Owner, this)) return;
        int slot = agent.Slot, last = _count - 1;
        agent.Region = _states[slot].Region;
        if (slot != last)
        {
            _agents[slot] = _agents[last];
            _objects[slot] = _objects[last];
            _states[slot] = _states[last];
            _agents[slot].Slot = slot;
        }
        _agents[last] = null!;
        _objects[last] = null!;
        _count = last;
        agent.Owner = null;
        agent.Slot = -1;
        agent.Queued = false;
    }

    /// <summary>The step's state of the agent in <paramref name="slot"/>.</summary>
    internal ref AgentState StateOf(int slot) => ref _states[slot];

    /// <summary>
    /// Adds to <paramref name="found"/> every agent placed by the last step within <paramref name="radius"/> of
    /// <paramref name="center"/> over the ground (height left out), in no particular order. It reads only the
    /// agents' placements, one array front to back, so asking who stands near a point does not visit every agent.
    /// </summary>
    public void AgentsNear(Vector3 center, float radius, List<NavAgent> found)
    {
        float r2 = radius * radius;
        var states = _states;
        for (int i = 0; i < _count; i++)
        {
            float dx = states[i].Placed.X - center.X, dz = states[i].Placed.Z - center.Z;
            if (dx * dx + dz * dz <= r2) found.Add(_agents[i]);
        }
    }

    /// <summary>Puts the agent's object on the walkable point nearest to where it stands.</summary>
    internal void Place(NavAgent agent)
    {
        var obj = _objects[agent.Slot];
        ref var state = ref _states[agent.Slot];
        var p = obj.Position;
        var placed = OnArea(p, ref state.Region);
        state.Placed = placed;
        if (placed != p) obj.Position = placed;
    }

    internal void RequestPath(NavAgent agent)
    {
        if (agent.Queued) return;
        if (_queueCount == _queue.Length)
        {
            var bigger = new NavAgent?[_queue.Length * 2];
            for (int i = 0; i < _queueCount; i++) bigger[i] = _queue[(_queueHead + i) % _queue.Length];
            _queue = bigger;
            _queueHead = 0;
        }
        _queue[(_queueHead + _queueCount) % _queue.Length] = agent;
        _queueCount++;
        agent.Queued = true;
    }

    void IWorldSystem.PhysicsStep(World world) => Step(world.Time.FixedDeltaTime);

    /// <summary>One step of <paramref name="dt"/> seconds for every agent.</summary>
    public void Step(float dt)
    {
        EnsureBuffers();
        var states = _states;
        var objects = _objects;
        int count = _count;
        for (int i = 0; i < count; i++) states[i].Placed = objects[i].Position;
        ServePathRequests();

        float cell = 0.5f;
        for (int i = 0; i < count; i++)
        {
            ref var state = ref states[i];
            var next = NavAgent.Advance(ref state, _agents[i], dt);
            _x[i] = next.X;
            _z[i] = next.Z;
            _r[i] = state.Radius;
            _movable[i] = !state.Has(AgentFlags.IsStopped);
            cell = MathF.Max(cell, _r[i]);
        }
        if (Separation > 0f && count > 1) KeepApart(cell * 2f);

        var area = Area;
        for (int i = 0; i < count; i++)
        {
            ref var state = ref states[i];
            float x = _x[i], z = _z[i];
            float y;
            if (area is not null)
            {
                area.Confine(ref x, ref z, ref state.Region);
                y = state.Region >= 0 ? area.CellHeight(state.Region) : state.Placed.Y;
            }
            else y = 0f;
            var obj = objects[i];
            // Turned before it is moved: its placement is still worked out from the start of the step.
            NavAgent.Turn(ref state, obj, dt);
            var p = new Vector3(x, y, z);
            if (p != state.Placed)
            {
                obj.Position = p;
                state.Placed = p;
            }
            NavAgent.Measure(ref state);
        }
    }

    private void ServePathRequests()
    {
        int budget = MaxPathsPerStep;
        PathsSearchedLastStep = 0;
        while (_queueCount > 0 && budget > 0)
        {
            var agent = _queue[_queueHead];
            _queue[_queueHead] = null;
            _queueHead = (_queueHead + 1) % _queue.Length;
            _queueCount--;
            if (agent is null || !agent.Queued || !ReferenceEquals(agent.Owner, this)) continue;
            agent.Queued = false;
            budget--;
            PathsSearchedLastStep++;
            PathsSearched++;
            ref var state = ref _states[agent.Slot];
            var from = state.Placed;
            var to = agent.Destination;
            if (Area is { } area) area.FindPath(from, to, _scratch);
            else StraightPath(from, to);
            agent.TakePath(_scratch, ref state);
        }
    }

    private void StraightPath(Vector3 from, Vector3 to)
    {
        _scratch.Reset(from);
        _scratch.Add(new Vector3(to.X, 0f, to.Z));
        _scratch.Status = NavPathStatus.Complete;
    }

    /// <summary>
    /// Pushes overlapping agents apart along the line between them. Agents that are stopped or have nowhere to go
    /// still push others but are not moved themselves, so a standing crowd does not drift. Every pair is met once:
    /// within a cell, and between a cell and the four neighbours after it (right, and the row above); only the
    /// per-agent arrays are read, not the agents.
    /// </summary>
    private void KeepApart(float cellSize)
    {
        _hash.Build(_x.AsSpan(0, _count), _z.AsSpan(0, _count), cellSize);
        Array.Clear(_pushX, 0, _count);
        Array.Clear(_pushZ, 0, _count);
        for (int i = 0; i < _count; i++)
        {
            int cx = _hash.CellXOf(i), cz = _hash.CellZOf(i);
            PushWithin(i, cx, cz, sameCell: true);
            PushWithin(i, cx + 1, cz, sameCell: false);
            PushWithin(i, cx - 1, cz + 1, sameCell: false);
            PushWithin(i, cx, cz + 1, sameCell: false);
            PushWithin(i, cx + 1, cz + 1, sameCell: false);
        }
        for (int i = 0; i < _count; i++)
        {
            float px = _pushX[i], pz = _pushZ[i];
            if (px == 0f && pz == 0f) continue;
            // A deep pile is undone over several steps rather than in one jump.
            float limit = _r[i] * 0.5f;
            float len2 = px * px + pz * pz;
            if (len2 > limit * limit)
            {
                float scale = limit / MathF.Sqrt(len2);
                px *= scale;
                pz *= scale;
            }
            _x[i] += px;
            _z[i] += pz;
        }
    }

    /// <summary>Pushes agent <paramref name="i"/> and the agents of cell (cx, cz) apart; in its own cell, only the later ones.</summary>
    private void PushWithin(int i, int cx, int cz, bool sameCell)
    {
        int b = _hash.Bucket(cx, cz);
        for (int k = _hash.Start(b), end = _hash.End(b); k < end; k++)
        {
            int j = _hash.Item(k);
            if (sameCell ? j <= i : j == i) continue;
            if (_hash.CellXOf(j) != cx || _hash.CellZOf(j) != cz) continue;
            float reach = _r[i] + _r[j];
            float ox = _x[i] - _x[j], oz = _z[i] - _z[j];
            float d2 = ox * ox + oz * oz;
            if (d2 >= reach * reach) continue;
            bool moveA = _movable[i], moveB = _movable[j];
            if (!moveA && !moveB) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-5f)
            {
                // Same spot: part them along a direction that differs from pair to pair.
                int low = Math.Min(i, j), high = Math.Max(i, j);
                float angle = (low * 0.618034f + high * 0.381966f) * MathF.Tau;
                ox = MathF.Cos(angle);
                oz = MathF.Sin(angle);
                if (i != low) { ox = -ox; oz = -oz; }
            }
            else
            {
                ox /= d;
                oz /= d;
            }
            float overlap = (reach - d) * Separation;
            float wa = moveA && moveB ? 0.5f : moveA ? 1f : 0f;
            float wb = 1f - wa;
            _pushX[i] += ox * overlap * wa;
            _pushZ[i] += oz * overlap * wa;
            _pushX[j] -= ox * overlap * wb;
            _pushZ[j] -= oz * overlap * wb;
        }
    }

    private Vector3 OnArea(Vector3 p, ref int region)
    {
        if (Area is not { } area) return new Vector3(p.X, 0f, p.Z);
        if (!area.ClosestPoint(p, out var q)) return p;
        region = area.Locate(q.X, q.Z);
        return q;
    }

    private void EnsureBuffers()
    {
        if (_x.Length >= _count) return;
        int size = Math.Max(_count, _x.Length * 2);
        _x = new float[size];
        _z = new float[size];
        _r = new float[size];
        _pushX = new float[size];
        _pushZ = new float[size];
        _movable = new bool[size];
    }
}
