namespace Engine.Net.Transport;

/// <summary>
/// Receives what a transport reports. Calls happen only inside <see cref="INetTransport.Poll"/>, on the
/// caller's thread. On a client the one connection to the server has id 0.
/// </summary>
public interface ITransportListener
{
    void OnTransportConnected(int connectionId);
    void OnTransportDisconnected(int connectionId, DisconnectCause cause);

    /// <summary>The bytes are valid only during the call.</summary>
    void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel);

    void OnTransportError(int connectionId, string message);
}
