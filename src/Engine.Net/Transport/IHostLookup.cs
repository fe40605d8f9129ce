using System.Net;

namespace Engine.Net.Transport;

/// <summary>Finds the addresses behind a host name that a client is asked to connect to.</summary>
public interface IHostLookup
{
    /// <summary>
    /// The host's IPv4 addresses. Fails (or comes back empty) when the name is unknown or the name service does not
    /// answer; <paramref name="cancel"/> is cancelled when the client stops waiting.
    /// </summary>
    Task<IPAddress[]> LookUpAsync(string host, CancellationToken cancel);
}
