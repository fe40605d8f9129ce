namespace Engine.Net.Transport;

/// <summary>
/// Decides on a connect request that passed the transport's own checks (its version key): a server sets it as its
/// transport's <see cref="INetTransport.Gate"/> to replace the plain connection limit with its own rules (slots,
/// addresses, peers refused for a while). Called on the polling thread, inside <see cref="INetTransport.Poll"/>.
/// </summary>
public interface IConnectionGate
{
    /// <summary><see cref="NetDisconnectReason.None"/> to accept a request from <paramref name="address"/>, else why not.</summary>
    NetDisconnectReason Admit(string address);
}
