using System.Net;
using System.Net.Sockets;

namespace Engine.Net.Transport;

/// <summary>
/// A client's start. A literal address (or "localhost") connects at once. A host name is looked up off the frame
/// (<see cref="IHostLookup"/>, within its time limit; the system's name service by default), and the connect
/// request goes out at the first <see cref="Poll"/> after the answer: a slow or dead name server must not hold up
/// the frame. A name that is not found is reported as an error, then as a connection that ended with
/// <see cref="DisconnectCause.AddressNotFound"/>; an answer that comes after the transport stopped is ignored.
/// </summary>
public sealed partial class LiteNetTransport
{
    private static readonly IHostLookup s_systemLookup = new DnsHostLookup();

    private PendingLookup? _lookup;

    /// <summary>A host name is being looked up; the connection starts once it is found.</summary>
    public bool IsLookingUp => _lookup != null;

    public bool StartClient(string address, int port)
    {
        if (_manager != null) return false;
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            Listener?.OnTransportError(0, $"Could not connect to {address}: {port} is not a port.");
            return false;
        }
        var inbox = new LiteNetInbox(ClientInboxBytes, ClientInboxBytes);
        var manager = CreateManager(inbox);
        if (!manager.Start(0))
        {
            Listener?.OnTransportError(0, "Could not open a client socket.");
            return false;
        }
        _manager = manager;
        _inbox = inbox;
        IsServer = false;
        if (LiteralAddress(address) is { } literal)
        {
            if (Connect(new IPEndPoint(literal, port))) return true;
            ShutdownNow(NetDisconnectReason.None);
            return false;
        }
        var cancel = new CancellationTokenSource();
        _lookup = new PendingLookup(address, port, LookUp(address, cancel.Token), cancel);
        return true;
    }

    /// <summary>In <see cref="Poll"/>: a lookup that has its answer connects, or reports why it cannot.</summary>
    private void FinishLookupIfAnswered()
    {
        if (_lookup is not { Answer.IsCompleted: true } lookup) return;
        _lookup = null;
        lookup.Cancel.Dispose();
        var found = lookup.Answer.IsCompletedSuccessfully ? FirstIPv4(lookup.Answer.Result) : null;
        if (found != null && Connect(new IPEndPoint(found, lookup.Port))) return;
        string why = lookup.Answer.Exception?.InnerException is TimeoutException ? ": the name service did not answer in time" : "";
        Listener?.OnTransportError(0, $"Could not resolve the address {lookup.Host}{why}.");
        Listener?.OnTransportDisconnected(0, DisconnectCause.AddressNotFound, NetDisconnectReason.None);
        // Nothing is left to wait for: the socket closes once this poll is over.
        _deferredShutdown ??= NetDisconnectReason.None;
    }

    private void AbandonLookup()
    {
        if (_lookup is not { } lookup) return;
        _lookup = null;
        lookup.Cancel.Cancel();
        lookup.Cancel.Dispose();
    }

    private bool Connect(IPEndPoint endPoint)
    {
        var manager = _manager!;
        // The server's accept may come back before the library has added the peer it answers.
        var peer = manager.Gate.Create((manager, endPoint, _settings.VersionKey), static s => s.manager.Connect(s.endPoint, s.VersionKey));
        if (peer == null) return false;
        Track(peer, 0);
        return true;
    }

    private Task<IPAddress[]> LookUp(string host, CancellationToken cancel)
    {
        try
        {
            return (_settings.HostLookup ?? s_systemLookup).LookUpAsync(host, cancel);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return Task.FromException<IPAddress[]>(e);
        }
    }

    private static IPAddress? LiteralAddress(string address) =>
        string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
        : IPAddress.TryParse(address, out var literal) ? literal
        : null;

    private static IPAddress? FirstIPv4(IPAddress[]? addresses)
    {
        foreach (var address in addresses ?? [])
        {
            if (address.AddressFamily == AddressFamily.InterNetwork) return address;
            if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        }
        return null;
    }

    private sealed record PendingLookup(string Host, int Port, Task<IPAddress[]> Answer, CancellationTokenSource Cancel);
}
