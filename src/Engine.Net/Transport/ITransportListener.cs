namespace Engine.Net.Transport;

/// <summary>
/// Receives what a transport reports. Calls happen only inside <see cref="INetTransport.Poll"/>, on the
/// caller's thread. On a client the one connection to the server has id 0.
/// </summary>
public interface ITransportListener
{
    void OnTransportConnected(int connectionId);
    /// <summary>
    /// The connection ended (or, on a client, never came about). <paramref name="reason"/> is what the other side
    /// said when it closed or refused it; <see cref="NetDisconnectReason.None"/> when it said nothing.
    /// </summary>
    void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason);

    /// <summary>The bytes are valid only during the call.</summary>
    void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel);

    void OnTransportError(int connectionId, string message);
}
