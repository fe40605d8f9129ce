using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// Who gets a connection slot. A request is refused while its address is held off after one of its connections was
/// cut off for misbehaving, or when that address already has its share of connections. On a full server the
/// longest-idle half-joined connection (never ready, or ready without its player for a while) makes room, so
/// connections that never join cannot lock real players out; a new connection must become ready within a deadline.
/// </summary>
public sealed partial class NetServer : IConnectionGate
{
    /// <summary>A connection younger than this is never pushed out for a newcomer: it may be joining right now.</summary>
    internal const double MinIdleToEvict = 1.0;
    /// <summary>Admissions whose connected event should have come by now are forgotten.</summary>
    private const double AdmissionPatience = 2.0;
    private const int MaxHeldOffAddresses = 1024;

    private readonly Dictionary<string, double> _heldOffUntil = new(StringComparer.Ordinal);
    private readonly List<(string Address, double At)> _admitted = new();

    NetDisconnectReason IConnectionGate.Admit(string address)
    {
        double now = _session.Now;
        if (_heldOffUntil.TryGetValue(address, out double until))
        {
            if (now < until) return NetDisconnectReason.RateLimited;
            _heldOffUntil.Remove(address);
        }
        _admitted.RemoveAll(a => now - a.At > AdmissionPatience);
        int fromAddress = 0, remote = 0;
        foreach (var connection in _connections)
        {
            if (connection.IsLocal || !connection.IsConnected) continue;
            remote++;
            if (connection.Address == address) fromAddress++;
        }
        foreach (var (pending, _) in _admitted)
        {
            remote++;
            if (pending == address) fromAddress++;
        }
        if (fromAddress >= _session.MaxConnectionsPerAddress) return NetDisconnectReason.TooManyFromAddress;
        if (remote >= _session.MaxConnections && !EvictIdleHalfJoined(now)) return NetDisconnectReason.ServerFull;
        _admitted.Add((address, now));
        return NetDisconnectReason.None;
    }

    /// <summary>Refuses new connections from the address of a connection that was cut off for misbehaving, for a while.</summary>
    internal void HoldOff(NetConnection connection)
    {
        if (connection.Address is not { } address || _session.HoldOffSeconds <= 0) return;
        double now = _session.Now;
        if (_heldOffUntil.Count >= MaxHeldOffAddresses)
        {
            foreach (var (key, until) in _heldOffUntil.ToArray())
                if (until <= now) _heldOffUntil.Remove(key);
            if (_heldOffUntil.Count >= MaxHeldOffAddresses) return;
        }
        _heldOffUntil[address] = now + _session.HoldOffSeconds;
    }

    /// <summary>Connections that did not become ready in time are closed (once a frame).</summary>
    private void CloseLateJoiners()
    {
        double now = _session.Now;
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            var connection = _connections[i];
            if (connection.IsLocal || connection.HasBeenReady || !connection.IsConnected) continue;
            if (now - connection.ConnectedAt < _session.ReadyDeadlineSeconds) continue;
            if (connection.LogLimit.Allow("not ready in time", LogLevel.Warning))
                Log.Warning($"Disconnecting {connection}: not ready {_session.ReadyDeadlineSeconds:0.#} s after connecting.");
            connection.Disconnect(NetDisconnectReason.NotReadyInTime);
        }
    }

    private bool EvictIdleHalfJoined(double now)
    {
        NetConnection? idlest = null;
        foreach (var connection in _connections)
        {
            if (connection.IsLocal || !connection.IsConnected || !IsHalfJoined(connection, now)) continue;
            if (now - connection.LastHeardAt < MinIdleToEvict) continue;
            if (idlest == null || connection.LastHeardAt < idlest.LastHeardAt) idlest = connection;
        }
        if (idlest == null) return false;
        Log.Warning($"Disconnecting {idlest}: the server is full and it has not joined; its slot goes to a newcomer.");
        idlest.Disconnect(idlest.HasBeenReady ? NetDisconnectReason.ServerFull : NetDisconnectReason.NotReadyInTime);
        return true;
    }

    private bool IsHalfJoined(NetConnection connection, double now) =>
        !connection.HasBeenReady ||
        (_session.PlayerTemplate != null && connection.PlayerObjects.Count == 0 && now - connection.ReadyAt >= _session.ReadyDeadlineSeconds);
}
