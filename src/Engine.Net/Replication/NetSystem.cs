namespace Engine.Net.Replication;

/// <summary>
/// Pumps the world's network sessions at the two points of the frame that belong to the network: receiving at
/// the start (before anything simulates) and sending at the end (after everything changed).
/// </summary>
public sealed class NetSystem : IWorldSystem
{
    public int Order => SystemOrder.Network;

    private readonly List<NetSession> _sessions = new();

    public IReadOnlyList<NetSession> Sessions => _sessions;

    internal void Add(NetSession session)
    {
        if (!_sessions.Contains(session)) _sessions.Add(session);
    }

    internal void Remove(NetSession session) => _sessions.Remove(session);

    public void Poll(World world)
    {
        for (int i = 0; i < _sessions.Count; i++) _sessions[i].Poll();
    }

    public void EndFrame(World world)
    {
        for (int i = 0; i < _sessions.Count; i++) _sessions[i].EndFrame();
    }
}
