/*
 * Joins a client and a server by having each end put timed entries straight into the other's
 * inbox, with the shared network supplying clock, sequence numbers and port lookup. Both ends hold
 * the same Link object, so a state change made by one is visible to the other at once, while the
 * events about it still wait for their delivery time. StartClient queues a request at the
 * listening server, whose Poll answers with an acceptance or a rejection that the client's own
 * Poll then picks up. Listener calls for connections and data come only from Poll, so a test moves
 * the time forward and then polls both ends.
 */
namespace Engine.Net.Transport;

/// <summary>
/// The in-memory transport of a <see cref="MemoryNetwork"/>. Packets and events wait in an inbox until the
/// network's time reaches their delivery time; <see cref="Poll"/> reports what is due, in order.
/// </summary>
public sealed class MemoryTransport : INetTransport
{
    private readonly MemoryNetwork _network;
    private readonly TransportSettings _settings;
    /// <summary>
    /// Kept in order of arrival, not of delivery; Poll picks out and sorts what is due.
    /// </summary>
    private readonly List<Pending> _inbox = new();
    private readonly List<Pending> _due = new();
    /// <summary>
    /// Keyed by this end's own connection id: a client's only link is 0, a server numbers its links
    /// from 1.
    /// </summary>
    private readonly Dictionary<int, Link> _links = new();
    private int _listenPort = -1;
    private int _nextConnectionId = 1;
    private NetDisconnectReason _refuseAll;

    internal MemoryTransport(MemoryNetwork network, TransportSettings settings, string address)
    {
        _network = network;
        _settings = settings;
        Address = address;
    }

    /// <summary>Where this transport's connections come from, as a server sees them.</summary>
    public string Address { get; }

    /// <summary>
    /// A stalled transport takes nothing out of its inbox (a frozen or hopelessly slow peer): what is sent to it
    /// piles up as the sender's queued reliable packets.
    /// </summary>
    public bool Stalled { get; set; }

    public ITransportListener? Listener { get; set; }
    public IConnectionGate? Gate { get; set; }
    public bool IsActive { get; private set; }
    public bool IsServer { get; private set; }
    public int ConnectionCount
    {
        get
        {
            // A closed link stays in the table until its Disconnected entry is delivered, so it is
            // left out here. A client's link counts only from the delivered acceptance, a server's
            // from the moment it accepts.
            int count = 0;
            foreach (var link in _links.Values)
                if (!link.Closed && (IsServer ? link.ServerUp : link.ClientUp)) count++;
            return count;
        }
    }

    /// <summary>Bytes handed to <see cref="Send"/> per channel, lost packets included.</summary>
    public long ReliableBytesSent { get; private set; }
    public long UnreliableBytesSent { get; private set; }
    public long PacketsSent { get; private set; }

    /// <summary>Packets per channel that the last sends produced; tests read it to measure traffic.</summary>
    public void ResetCounters()
    {
        ReliableBytesSent = 0;
        UnreliableBytesSent = 0;
        PacketsSent = 0;
    }

    public bool StartServer(int port)
    {
        if (IsActive) return false;
        if (!_network.Listen(port, this))
        {
            Listener?.OnTransportError(-1, $"Port {port} is in use.");
            return false;
        }
        _listenPort = port;
        IsActive = true;
        IsServer = true;
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (IsActive) return false;
        IsActive = true;
        IsServer = false;
        var link = new Link { Client = this, ClientId = 0 };
        _links[0] = link;
        var server = _network.FindListener(port);
        double arrival = _network.Now + _network.Latency;
        if (server == null)
            Enqueue(new Pending(arrival * 2 + 0.001, _network.NextSequence(), PendingKind.Disconnected, 0, null, NetChannel.Reliable, DisconnectCause.ConnectionFailed, null, null));
        else
            server.Enqueue(new Pending(arrival, _network.NextSequence(), PendingKind.ConnectRequest, -1, null, NetChannel.Reliable, DisconnectCause.Closed, link, _settings.VersionKey));
        return true;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        // False means nothing was sent or counted: the transport is stopped, the id is unknown, or
        // the link is closed or not yet up at this end.
        if (!IsActive || !_links.TryGetValue(connectionId, out var link) || link.Closed) return false;
        bool fromClient = ReferenceEquals(link.Client, this);
        if (!(fromClient ? link.ClientUp : link.ServerUp)) return false;
        PacketsSent++;
        _network.Sent?.Invoke(this, connectionId, data.ToArray(), channel);
        if (channel == NetChannel.Reliable) ReliableBytesSent += data.Length;
        else UnreliableBytesSent += data.Length;

        // Server is set by now: a client's end comes up only through an acceptance, which the
        // server queues after storing itself in the link.
        var remote = fromClient ? link.Server! : link.Client;
        int remoteId = fromClient ? link.ServerId : link.ClientId;
        double now = _network.Now;
        double deliverAt;
        if (channel == NetChannel.Reliable)
        {
            // A reliable packet is never due before the one sent ahead of it, even if the latency
            // drops. Sent at 0 with latency 0.2 it is due at 0.2; the next, sent at 0.1 with
            // latency 0.05, would be due at 0.15 and is held to 0.2, where its higher sequence
            // number keeps it second. The ref makes the assignment below update the link itself.
            ref double last = ref fromClient ? ref link.LastReliableToServer : ref link.LastReliableToClient;
            deliverAt = Math.Max(now + _network.Latency, last);
            last = deliverAt;
            if (fromClient) link.ReliableQueuedToServer++;
            else link.ReliableQueuedToClient++;
        }
        else
        {
            // A lost packet still returns true, since a sender of unreliable data cannot tell.
            // With no loss or jitter set, no random number is drawn, so those settings also decide
            // how far the seeded sequence advances.
            if (_network.LossRate > 0 && _network.Random.NextDouble() < _network.LossRate) return true;
            deliverAt = now + _network.Latency + (_network.Jitter > 0 ? _network.Random.NextDouble() * _network.Jitter : 0);
        }
        remote.Enqueue(new Pending(deliverAt, _network.NextSequence(), PendingKind.Data, remoteId, data.ToArray(), channel, DisconnectCause.Closed, link, null));
        return true;
    }

    /// <summary>
    /// None stands for "not refusing" in this field, so a caller's None is stored as Kicked to keep
    /// the refusal in force.
    /// </summary>
    public void RefuseNewConnections(NetDisconnectReason reason) => _refuseAll = reason == NetDisconnectReason.None ? NetDisconnectReason.Kicked : reason;

    public int GetMaxPacketSize(int connectionId, NetChannel channel) => channel == NetChannel.Reliable ? 64 * 1024 : 1200;

    public string? RemoteAddress(int connectionId) =>
        IsServer && _links.TryGetValue(connectionId, out var link) ? link.Client.Address : null;

    /// <summary>
    /// Counts reliable packets the other end's Poll has not yet delivered, including those still
    /// under way. Three sent to a stalled peer read as 3 until it polls again.
    /// </summary>
    public int QueuedReliablePackets(int connectionId)
    {
        if (!_links.TryGetValue(connectionId, out var link)) return 0;
        return ReferenceEquals(link.Client, this) ? link.ReliableQueuedToServer : link.ReliableQueuedToClient;
    }

    public void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (!_links.TryGetValue(connectionId, out var link) || link.Closed) return;
        Close(link, DisconnectCause.Closed, reason);
    }

    public void Poll()
    {
        if (!IsActive || Stalled) return;
        double now = _network.Now;
        _due.Clear();
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = _inbox.Count - 1; i >= 0; i--)
        {
            if (_inbox[i].DeliverAt <= now)
            {
                _due.Add(_inbox[i]);
                _inbox.RemoveAt(i);
            }
        }
        // List.Sort is not stable, so the sequence number settles equal delivery times in the
        // order the entries were queued.
        _due.Sort(static (a, b) => a.DeliverAt != b.DeliverAt ? a.DeliverAt.CompareTo(b.DeliverAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var item in _due)
        {
            // A listener may shut the transport down from inside an event; the rest of the batch
            // is then dropped. What a listener queues for this transport during the loop waits for
            // the next Poll, even if already due.
            if (!IsActive) break;
            Deliver(item);
        }
        _due.Clear();
    }

    /// <summary>
    /// Nothing to push out: Send has already placed the packet in the receiver's inbox.
    /// </summary>
    public void Flush() { }

    public void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (!IsActive) return;
        // Iterates over a copy because Close removes each link from the table. No local disconnect
        // events are reported; the other ends still hear of the close.
        foreach (var link in _links.Values.ToArray())
        {
            if (!link.Closed) Close(link, DisconnectCause.Closed, reason, reportLocally: false);
        }
        _links.Clear();
        _inbox.Clear();
        if (_listenPort >= 0) _network.StopListening(_listenPort, this);
        _listenPort = -1;
        IsActive = false;
    }

    public void Dispose() => Shutdown();

    private void Deliver(Pending item)
    {
        switch (item.Kind)
        {
            case PendingKind.ConnectRequest:
                AcceptOrReject(item.Link!, item.Key);
                break;
            case PendingKind.ConnectAccepted:
                if (item.Link!.Closed) break;
                item.Link.ClientUp = true;
                Listener?.OnTransportConnected(0);
                break;
            case PendingKind.Data:
                // The queue count goes down before the closed check, so packets discarded with a
                // closed link do not stay counted.
                if (item.Channel == NetChannel.Reliable)
                {
                    if (ReferenceEquals(item.Link!.Client, this)) item.Link.ReliableQueuedToClient--;
                    else item.Link!.ReliableQueuedToServer--;
                }
                if (item.Link!.Closed || !_links.ContainsKey(item.ConnectionId)) break;
                Listener?.OnTransportData(item.ConnectionId, new ArraySegment<byte>(item.Data!), item.Channel);
                break;
            case PendingKind.Disconnected:
                // Only the removal that finds the link reports, so a connection's end is heard at
                // most once. A client without its link becomes inactive and can be started again;
                // a server keeps running.
                if (_links.Remove(item.ConnectionId))
                    Listener?.OnTransportDisconnected(item.ConnectionId, item.Cause, item.Reason);
                if (!IsServer && _links.Count == 0) IsActive = false;
                break;
        }
    }

    private void AcceptOrReject(Link link, string? key)
    {
        var client = link.Client;
        double arrival = _network.Now + _network.Latency;
        // The client gave up before its request arrived, so no id is spent and no one is told.
        if (link.Closed) return;
        // The first match decides: a general refusal comes before the version key, and the key
        // before any limit. With a gate set, its answer stands in place of the MaxConnections
        // check.
        var refusal = _refuseAll != NetDisconnectReason.None ? _refuseAll
            : !string.Equals(key, _settings.VersionKey, StringComparison.Ordinal) ? NetDisconnectReason.WrongVersion
            : Gate is { } gate ? gate.Admit(client.Address)
            : ConnectionCount >= _settings.MaxConnections ? NetDisconnectReason.ServerFull
            : NetDisconnectReason.None;
        if (refusal != NetDisconnectReason.None)
        {
            _settings.Refused?.Invoke(refusal);
            link.Closed = true;
            client.Enqueue(new Pending(arrival, _network.NextSequence(), PendingKind.Disconnected, link.ClientId, null, NetChannel.Reliable, DisconnectCause.Rejected, link, null, refusal));
            return;
        }
        // The link is complete before the listener hears of it, so the listener can send or
        // disconnect from inside the event.
        link.Server = this;
        link.ServerId = _nextConnectionId++;
        link.ServerUp = true;
        _links[link.ServerId] = link;
        // The client counts as connected once the answer reaches it.
        client.Enqueue(new Pending(arrival, _network.NextSequence(), PendingKind.ConnectAccepted, link.ClientId, null, NetChannel.Reliable, DisconnectCause.Closed, link, null));
        // Called after the acceptance is queued: data sent from this event at the same latency
        // gets a later sequence number, so the client sees the connection first.
        Listener?.OnTransportConnected(link.ServerId);
    }

    private void Close(Link link, DisconnectCause cause, NetDisconnectReason reason, bool reportLocally = true)
    {
        link.Closed = true;
        bool fromClient = ReferenceEquals(link.Client, this);
        var remote = fromClient ? link.Server : link.Client;
        int localId = fromClient ? link.ClientId : link.ServerId;
        int remoteId = fromClient ? link.ServerId : link.ClientId;
        double now = _network.Now;
        // The local event is due at once but still waits for a Poll, and it carries the cause
        // without the reason, which goes to the other end.
        if (reportLocally)
            Enqueue(new Pending(now, _network.NextSequence(), PendingKind.Disconnected, localId, null, NetChannel.Reliable, cause, link, null));
        else
            _links.Remove(localId);
        // A client closing before the server accepted has no other end to tell; the closed flag
        // stops the request instead.
        if (remote != null && (!fromClient || link.ServerUp))
            remote.Enqueue(new Pending(now + _network.Latency, _network.NextSequence(), PendingKind.Disconnected, remoteId, null, NetChannel.Reliable, DisconnectCause.RemoteClosed, link, null, reason));
    }

    private void Enqueue(Pending pending)
    {
        // Tests the receiver's state, not the sender's: what reaches a stopped transport is
        // dropped.
        if (IsActive) _inbox.Add(pending);
    }

    private enum PendingKind { ConnectRequest, ConnectAccepted, Data, Disconnected }

    /// <summary>
    /// ConnectionId is the receiver's id for the link, or -1 for a request, which has none yet.
    /// </summary>
    private readonly record struct Pending(
        double DeliverAt, long Sequence, PendingKind Kind, int ConnectionId, byte[]? Data, NetChannel Channel,
        DisconnectCause Cause, Link? Link, string? Key,
        NetDisconnectReason Reason = NetDisconnectReason.None);

    /// <summary>One connection as both ends see it.</summary>
    private sealed class Link
    {
        public required MemoryTransport Client;
        public MemoryTransport? Server;
        public int ClientId;
        public int ServerId;
        public bool ServerUp;
        public bool ClientUp;
        public bool Closed;
        public double LastReliableToServer;
        public double LastReliableToClient;
        public int ReliableQueuedToServer;
        public int ReliableQueuedToClient;
    }
}
