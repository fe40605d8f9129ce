using System.Net;
using System.Net.Sockets;

namespace Engine.Net.Transport;

/// <summary>
/// The system's name service with a time limit: a slow or dead name server fails the lookup after
/// <see cref="Timeout"/> instead of keeping the client waiting for as long as the system resolver retries.
/// </summary>
public sealed class DnsHostLookup : IHostLookup
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly TimeProvider _time;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;

    /// <param name="resolve">The name service itself; null: the system's, IPv4 only (the transport speaks no IPv6).</param>
    public DnsHostLookup(TimeSpan? timeout = null, TimeProvider? time = null, Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        _time = time ?? TimeProvider.System;
        _resolve = resolve ?? (static (host, cancel) => Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, cancel));
    }

    public TimeSpan Timeout { get; }

    /// <summary>The addresses, or a <see cref="TimeoutException"/> once <see cref="Timeout"/> has passed without an answer.</summary>
    public async Task<IPAddress[]> LookUpAsync(string host, CancellationToken cancel)
    {
        using var abandon = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            return await _resolve(host, abandon.Token).WaitAsync(Timeout, _time, cancel).ConfigureAwait(false);
        }
        finally
        {
            // An answer that comes after the limit is not waited for.
            await abandon.CancelAsync().ConfigureAwait(false);
        }
    }
}
