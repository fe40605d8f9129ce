using System.Net.Sockets;
using Engine.Net.Serialization;
using Engine.Net.Transport;
using StreetPanic;

namespace FloodBench;

/// <summary>What the hostile client does during the flood window; <see cref="Tick"/> runs about once a millisecond.</summary>
internal abstract class Flood
{
    public abstract string Name { get; }
    public abstract string Description { get; }

    /// <summary>The hostile client, reconnected by the run whenever the server drops it.</summary>
    public RawClient? Hostile { get; set; }

    /// <summary>How many times the server dropped the hostile client during the flood.</summary>
    public int Drops { get; set; }

    /// <summary>How the hostile client's last connection ended (what the server said).</summary>
    public Engine.Net.Transport.NetDisconnectInfo? LastLoss { get; set; }

    public virtual void Begin(int port) { }
    public abstract void Tick();
    public virtual void End() { }

    public static IReadOnlyList<Flood> All { get; } =
        [new Quiet(), new UnknownNpcReports(), new Renames(), new Attacks(), new HalfJoined(), new Junk()];

    /// <summary>Connected, ready and playing, sending nothing: the baseline's own shape.</summary>
    private sealed class Quiet : Flood
    {
        public override string Name => "quiet";
        public override string Description => "the hostile client stays connected and sends nothing";
        public override void Tick() { }
    }

    /// <summary>Damage reports (type 48) for NPCs that do not exist, packed into unreliable datagrams.</summary>
    private sealed class UnknownNpcReports : Flood
    {
        private uint _next = 3_000_000;
        public override string Name => "damage";
        public override string Description => "damage reports for unknown NPCs, 2 full datagrams a millisecond";

        public override void Tick()
        {
            if (Hostile is not { IsConnected: true, AvatarId: { } avatar } client) return;
            int max = Math.Min(client.MaxUnreliablePacket, 1200);
            for (int datagram = 0; datagram < 2; datagram++)
            {
                var w = client.Writer;
                while (w.Position + 16 < max)
                {
                    int start = MessageFrame.Begin(w, 48);
                    w.WriteNetId(new NetId(_next++));
                    w.WriteNetId(new NetId(avatar));
                    MessageFrame.End(w, start);
                }
                client.SendWritten(NetChannel.Unreliable);
            }
        }
    }

    /// <summary>The avatar's registration command sent again and again with a kilobyte-long name.</summary>
    private sealed class Renames : Flood
    {
        private static readonly string LongName = new('x', 1000);
        private int _n;
        public override string Name => "rename";
        public override string Description => "the avatar's registration with a 1000-character name, 4 a millisecond";

        public override void Tick()
        {
            if (Hostile is not { IsConnected: true, AvatarId: { } avatar } client) return;
            var w = client.Writer;
            for (int i = 0; i < 4; i++)
            {
                int start = MessageFrame.Begin(w, MessageTypes.Command);
                w.WritePackedInt32(Player.kCmdCmdAddPlayer);
                w.WriteNetId(new NetId(avatar));
                w.WriteString(LongName[..^(_n++ % 10)]);
                w.WritePackedInt32(1);
                MessageFrame.End(w, start);
            }
            client.SendWritten(NetChannel.Reliable);
        }
    }

    /// <summary>The attack command, which the server relays to every client.</summary>
    private sealed class Attacks : Flood
    {
        public override string Name => "attack";
        public override string Description => "the attack command, 200 a millisecond (each relayed to every client)";

        public override void Tick()
        {
            if (Hostile is not { IsConnected: true, AvatarId: { } avatar } client) return;
            var w = client.Writer;
            for (int i = 0; i < 200; i++)
            {
                int start = MessageFrame.Begin(w, MessageTypes.Command);
                w.WritePackedInt32(Player.kCmdCmdAttack);
                w.WriteNetId(new NetId(avatar));
                MessageFrame.End(w, start);
            }
            client.SendWritten(NetChannel.Reliable);
        }
    }

    /// <summary>Connections that never become ready, opened until the server refuses; then a real join is tried.</summary>
    private sealed class HalfJoined : Flood
    {
        private readonly List<RawClient> _idle = new();
        private int _port;
        // A clock, not a count of ticks: on a loaded machine 3,000 ticks took longer than the whole flood window.
        private readonly System.Diagnostics.Stopwatch _sinceBegin = new();
        public RawClient? Latecomer { get; private set; }
        public override string Name => "slots";
        public override string Description => "40 connections that never become ready, then one real join 3 s later";

        public override void Begin(int port)
        {
            _port = port;
            _sinceBegin.Restart();
            for (int i = 0; i < 40; i++) _idle.Add(RawClient.Start(port, NetworkController.GameVersionKey, join: false));
        }

        public override void Tick()
        {
            foreach (var c in _idle) c.Pump();
            if (Latecomer is null && _sinceBegin.Elapsed >= TimeSpan.FromSeconds(3)) Latecomer = RawClient.Start(_port, NetworkController.GameVersionKey);
            Latecomer?.Pump();
        }

        public override void End()
        {
            int connected = _idle.Count(c => c.IsConnected);
            // A join that began near the end of the window gets a moment to finish (the server sends a newcomer the
            // whole crowd first).
            var grace = System.Diagnostics.Stopwatch.StartNew();
            while (Latecomer is { IsConnected: true, AvatarId: null } && grace.Elapsed < TimeSpan.FromSeconds(3))
            {
                Latecomer.Pump();
                Thread.Sleep(1);
            }
            Console.WriteLine($"    idle connections still held at the end: {connected}/{_idle.Count}; " +
                $"the real join: {(Latecomer?.AvatarId is not null ? "got its avatar" : Latecomer?.WasConnected == true ? "connected, no avatar" : "refused or unanswered")}");
            foreach (var c in _idle) c.Dispose();
            Latecomer?.Dispose();
        }
    }

    /// <summary>Datagrams of random bytes from an unconnected socket, which the transport itself rejects.</summary>
    private sealed class Junk : Flood
    {
        private readonly Random _random = new(7);
        private readonly byte[] _bytes = new byte[200];
        private UdpClient? _socket;
        public override string Name => "junk";
        public override string Description => "malformed datagrams from an unconnected socket, 20 a millisecond";

        public override void Begin(int port) => _socket = new UdpClient("127.0.0.1", port);

        public override void Tick()
        {
            for (int i = 0; i < 20; i++)
            {
                _random.NextBytes(_bytes);
                _bytes[0] = (byte)_random.Next(0, 20);
                try { _socket!.Send(_bytes, _random.Next(1, _bytes.Length)); }
                catch (SocketException) { }
            }
        }

        public override void End() => _socket?.Dispose();
    }
}
