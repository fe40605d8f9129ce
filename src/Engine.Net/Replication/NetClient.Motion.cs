using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>Movement on the client: snapshots in (with acknowledgements out), and the own avatar's placement out.</summary>
public sealed partial class NetClient
{
    /// <summary>Ticks without change after which the owner's placement is sent again, in case the last one was lost.</summary>
    private const int OwnerResendTicks = 10;

    private readonly SnapshotReceiver _receiver = new();
    private readonly Dictionary<NetIdentity, (MotionState State, int Age)> _ownerSent = new();
    private double _ownerClock;
    private uint _ownerSequence;

    /// <summary>The newest snapshot tick applied.</summary>
    public uint SnapshotTick => _receiver.LatestTick;

    private void OnSnapshot(NetConnection connection, NetReader reader)
    {
        _receiver.Filter = this;
        uint building = _receiver.BuildingTick;
        if (_receiver.Apply(reader) != SnapshotApplyResult.Applied) return;
        uint tick = _receiver.BuildingTick;
        if (tick != building) Clock.OnSnapshot(tick, _session.Now);
        double time = Clock.TimeOfTick(tick);
        var quantizer = _session.Quantizer;
        var ids = _receiver.DecodedIds;
        var states = _receiver.DecodedStates;
        for (int i = 0; i < ids.Length; i++)
        {
            if (_objects.TryGetValue(ids[i], out var identity) && identity.Motion is { } motion && !motion.IsDrivenHere)
                motion.AddSample(time, states[i], quantizer, _session.SnapshotInterval);
        }
    }

    /// <summary>
    /// At the end of the frame: tell the server which parts of the newest finished snapshot arrived. A tick is
    /// finished a frame after its first part, so parts that a little jitter put into the next frame still count.
    /// </summary>
    private bool AcknowledgeSnapshots()
    {
        if (Connection is not { IsConnected: true } connection || !_receiver.TakeAcknowledgement(out uint tick, out uint parts, waitFrames: 1)) return false;
        _writer.Reset();
        SnapshotEncoder.WriteAck(_writer, tick, parts);
        connection.SendFrame(_writer.WrittenSpan, NetChannel.Unreliable);
        return true;
    }

    /// <summary>
    /// The own avatar's placement at the snapshot rate. Once half an interval has passed it goes with the frame's
    /// acknowledgement, in the same packet: the acknowledgements come once a tick, so the server then gets one
    /// packet a tick from each client instead of two (each is a system call or two on the server).
    /// </summary>
    private void SendOwnerMotionIfDue(bool withAcknowledgement)
    {
        if (IsLocal || Connection is not { IsConnected: true } connection || _localPlayers.Count == 0) return;
        float interval = _session.SnapshotInterval;
        _ownerClock += _session.HasWorld ? _session.World.Time.UnscaledDeltaTime : 0;
        if (_ownerClock < interval && !(withAcknowledgement && _ownerClock >= interval / 2)) return;
        _ownerClock = _ownerClock >= 3 * interval ? 0 : Math.Max(0, _ownerClock - interval);
        var quantizer = _session.Quantizer;
        foreach (var identity in _localPlayers)
        {
            if (identity.Motion is not { OwnerMoves: true } motion || !identity.HasWorld) continue;
            var state = motion.ReadState(quantizer);
            bool known = _ownerSent.TryGetValue(identity, out var last);
            if (known && last.State == state && last.Age < OwnerResendTicks)
            {
                _ownerSent[identity] = (state, last.Age + 1);
                continue;
            }
            _ownerSent[identity] = (state, 0);
            _writer.Reset();
            OwnerMotionCodec.Write(_writer, identity.NetId, ++_ownerSequence, state);
            connection.SendFrame(_writer.WrittenSpan, NetChannel.Unreliable);
        }
    }
}
