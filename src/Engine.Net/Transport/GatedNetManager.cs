using LiteNetLib;

namespace Engine.Net.Transport;

/// <summary>
/// The library's manager with a <see cref="PeerCreationGate"/> in its receive path. Tests can pause it where the
/// gate matters: after an incoming peer sent its accept and before the library adds it to its table.
/// </summary>
internal sealed class GatedNetManager(INetEventListener listener, PeerCreationGate gate) : NetManager(listener, gate)
{
    public PeerCreationGate Gate { get; } = gate;

    /// <summary>Runs between sending an accept and adding its peer (tests only).</summary>
    public Action? AfterAcceptSent { get; set; }

    protected override LiteNetPeer CreateIncomingPeer(LiteConnectionRequest request, int id)
    {
        var peer = base.CreateIncomingPeer(request, id);
        AfterAcceptSent?.Invoke();
        return peer;
    }
}
