/*
 * Measures a server's frame while it and all its clients run in one process on one thread of
 * control. Run turns the arguments into options, and Execute starts the server with its crowd,
 * then the clients, and calls Frame through three stages: joining, warm-up and the measured
 * seconds. Each Frame moves the crowd, kills and refills, runs the server's world under a timer
 * and then runs every client's world. The simulated time, the random source and the crowd's slots
 * are shared by these steps, so their order matters. Report turns the frame times and the server
 * transport's byte counts into figures per client.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Net.Bench;

/// <summary>
/// The server's frame with many clients connected: one server world with a walking crowd that is killed and
/// refilled at a steady rate (each kill a damage call, the body despawned a while later, a new civilian spawned
/// at once, as the load tool's server does), and N client worlds in this process, each with an avatar that walks
/// and sends its movement. Over UDP on loopback (the live transport, paced at 60 frames a second) or over the
/// in-memory network. Prints the server frame's time and what each client was sent, by message kind.
/// </summary>
internal static class ConnectionsRun
{
    private const float Dt = 1f / 60f;
    private const double WarmUpSeconds = 6;
    private const float BodySeconds = 2f;

    private sealed record Options(int Clients, int Objects, double KillsPerSecond, int Seconds, bool Udp, int Port, int Seed, float HalfExtent);

    public static int Run(string[] args)
    {
        // Options that are not given fall back to the defaults here. A transport other than
        // exactly "udp" selects the in-memory network.
        var cl = new Engine.CommandLine(args);
        var options = new Options(
            cl.GetInt("--clients", 0, 256) ?? 32,
            cl.GetInt("--objects", 0, 4000) ?? 100,
            cl.GetInt("--kills-per-second", 0, 1000) ?? 30,
            cl.GetInt("--seconds", 1, 600) ?? 10,
            (cl.GetOption("--transport") ?? "udp") == "udp",
            cl.GetInt("--port", 1024, 65000) ?? 27950,
            cl.GetInt("--seed", 0, 1000) ?? 1,
            // The crowd walks in a square this far from the centre each way (the city's streets hold 2,000 in about 100 by 100).
            cl.GetInt("--extent", 5, 1000) ?? 50);
        var run = new Measurement(options);
        return run.Execute(Console.Out);
    }

    private sealed class Measurement
    {
        private readonly Options _options;
        /// <summary>
        /// Created for a UDP run too, where Frame still advances it but no transport is made from
        /// it. Its seed is fixed and does not follow the seed option.
        /// </summary>
        private readonly MemoryNetwork _network = new(seed: 1) { Latency = 0.02 };
        /// <summary>
        /// One source feeds placement, turns and kills, so an added or removed draw shifts
        /// everything after it for the same seed.
        /// </summary>
        private readonly Random _random;
        private readonly List<(World World, NetSession Session)> _clients = new();
        private readonly List<Slot> _slots = new();
        /// <summary>
        /// Killed citizens with the time of their death, kept until Churn destroys them. They no
        /// longer belong to a slot, so MoveCrowd leaves them where they fell.
        /// </summary>
        private readonly List<(SceneObject Body, double At)> _bodies = new();
        private World _server = null!;
        private NetSession _serverSession = null!;
        private TypeCountingTransport _counter = null!;
        private SceneObject _citizenTemplate = null!;
        private double _time;
        /// <summary>
        /// Kills owed, with the fraction carried from frame to frame: at 30 a second each frame
        /// adds about 0.5, so a kill falls due about every second frame.
        /// </summary>
        private double _killClock;
        private int _killCount;

        /// <summary>
        /// A place in the crowd that outlives its citizens: Respawn puts a new one in it after each
        /// kill. Position and Yaw here are the source, and MoveCrowd copies them to the citizen.
        /// </summary>
        private sealed class Slot
        {
            public SceneObject Citizen = null!;
            public Vector3 Position;
            public float Yaw;
        }

        public Measurement(Options options)
        {
            _options = options;
            _random = new Random(options.Seed);
        }

        public int Execute(TextWriter output)
        {
            StartServer();
            for (int i = 0; i < _options.Clients; i++) StartClient();
            var clock = Stopwatch.StartNew();
            // Every client joined with its avatar (bounded wait).
            while (_clients.Any(c => c.Session.Client is not { LocalPlayers.Count: 1 }) && clock.Elapsed < TimeSpan.FromSeconds(60)) Frame(null, clock);
            // The wait above can end on its time limit, so this may be below the number of clients
            // asked for; the run goes on and Report prints both.
            int joined = _clients.Count(c => c.Session.Client is { LocalPlayers.Count: 1 });
            for (int i = 0; i < (int)(WarmUpSeconds / Dt); i++) Frame(null, clock);

            // Drops the traffic of joining and warm-up, so the byte counts cover the same frames
            // as the times. The kill count is not reset but measured as a difference.
            _counter.Reset();
            var times = new List<double>();
            int frames = (int)(_options.Seconds / Dt);
            int connected = _serverSession.Server!.Connections.Count;
            double kills = _killCount;
            for (int i = 0; i < frames; i++) Frame(times, clock);
            kills = _killCount - kills;
            Report(output, times, joined, connected, kills);
            foreach (var (_, session) in _clients) session.Shutdown();
            _serverSession.Shutdown();
            return 0;
        }

        private World NewWorld()
        {
            var world = new World();
            world.Scenes.Register("Bench", _ => { });
            world.Scenes.LoadSingle("Bench");
            return world;
        }

        /// <summary>
        /// Server and clients are both built here, so their avatar and citizen templates carry the
        /// same components.
        /// </summary>
        private NetSession NewSession(World world, bool server)
        {
            var session = world.CreateObject("net").AddComponent<NetSession>();
            session.Port = _options.Port;
            session.MaxConnections = _options.Clients + 4;
            // Over loopback all clients share one address, so the limit per address must reach the
            // client count. With 32 clients this is 32, with 2 it stays at 4.
            session.MaxConnectionsPerAddress = Math.Max(4, _options.Clients);
            session.TransportFactory = (isServer, settings) =>
            {
                INetTransport inner = _options.Udp ? new LiteNetTransport(settings) : _network.CreateTransport(settings);
                if (!isServer) return inner;
                // Only the server's transport is wrapped, so the counts are what the server sent
                // and received. The field is filled when the factory runs for the server.
                _counter = new TypeCountingTransport(inner);
                return _counter;
            };
            var avatar = new SceneObject("Avatar");
            avatar.AddComponent<NetIdentity>();
            avatar.AddComponent<NetMotion>().OwnerMoves = true;
            session.PlayerTemplate = avatar;
            var citizen = new SceneObject("Citizen");
            citizen.AddComponent<NetIdentity>();
            citizen.AddComponent<ChurnCitizen>();
            citizen.AddComponent<NetMotion>();
            session.Templates.Register(citizen);
            // Respawn instantiates from this in the server's world, so the templates made later
            // for the clients must not replace it.
            if (server) _citizenTemplate = citizen;
            return session;
        }

        private void StartServer()
        {
            _server = NewWorld();
            _serverSession = NewSession(_server, server: true);
            if (!_serverSession.StartServer()) throw new InvalidOperationException($"the server could not listen on port {_options.Port}");
            for (int i = 0; i < _options.Objects; i++)
            {
                var slot = new Slot();
                _slots.Add(slot);
                Respawn(slot);
            }
        }

        private void StartClient()
        {
            var world = NewWorld();
            var session = NewSession(world, server: false);
            if (session.StartClient() == null) throw new InvalidOperationException("a client could not start");
            _clients.Add((world, session));
        }

        /// <summary>
        /// Fills a slot with a new citizen at a random place and heading. A draw of 0.75 with an
        /// extent of 50 gives (1.5 - 1) * 50 = 25. The indices are set before Spawn so that they
        /// belong to the initial state, and the start call follows once the object is spawned. The
        /// slot's former citizen is overwritten, so Churn must have put it in the body list first.
        /// </summary>
        private void Respawn(Slot slot)
        {
            slot.Position = new Vector3((_random.NextSingle() * 2 - 1) * _options.HalfExtent, 0, (_random.NextSingle() * 2 - 1) * _options.HalfExtent);
            slot.Yaw = _random.NextSingle() * MathF.Tau;
            var obj = _server.Instantiate(_citizenTemplate, slot.Position, MotionQuantizer.RotationFromYaw(slot.Yaw));
            var citizen = obj.GetComponent<ChurnCitizen>()!;
            citizen.Network_characterIndex = _random.Next(8);
            citizen.Network_colorIndex = _random.Next(4);
            _serverSession.Server!.Spawn(obj);
            citizen.CallRpcStart();
            slot.Citizen = obj;
        }

        /// <summary>One frame of every world; the server's is timed when <paramref name="times"/> is given.</summary>
        private void Frame(List<double>? times, Stopwatch clock)
        {
            _time += Dt;
            _network.Advance(Dt);
            MoveCrowd();
            Churn();
            // The crowd's moves and the kill and spawn calls are done by now, so the timer covers
            // only the server world's own frame, not the clients' work.
            long start = Stopwatch.GetTimestamp();
            _server.Frame(Dt);
            double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            times?.Add(micros);
            for (int i = 0; i < _clients.Count; i++)
            {
                var (world, session) = _clients[i];
                if (session.Client is { LocalPlayers.Count: 1 } client)
                {
                    // Each avatar circles at 0.2 radians a second, offset by its index, on one of
                    // four rings. With an extent of 50 the radii are 11.25, 22.5, 33.75 and 45.
                    float angle = (float)(_time * 0.2 + i);
                    var at = new Vector3(MathF.Cos(angle) * (_options.HalfExtent - 5) * (i % 4 + 1) / 4, 0, MathF.Sin(angle) * (_options.HalfExtent - 5) * (i % 4 + 1) / 4);
                    client.LocalPlayers[0].Object.Position = at;
                }
                // Runs for clients that have not joined yet as well, since joining needs their
                // frames.
                world.Frame(Dt);
            }
            if (_options.Udp)
            {
                // Paced as the live loop: the next frame starts at its slot of 60 a second.
                var due = TimeSpan.FromSeconds(_time);
                // Both clocks start with the first frame. When the run is behind, the wait is
                // negative and frames follow without a pause until they catch up.
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }

        private void MoveCrowd()
        {
            foreach (var slot in _slots)
            {
                // A 2% chance per frame, a little over one turn a second, of up to 0.75 radians
                // either way.
                if (_random.NextDouble() < 0.02) slot.Yaw += (_random.NextSingle() - 0.5f) * 1.5f;
                var step = new Vector3(MathF.Sin(slot.Yaw), 0, MathF.Cos(slot.Yaw)) * MovingCrowd.WalkSpeed * Dt;
                slot.Position += step;
                // At the edge the citizen turns round and the step of 0.025 units is taken back,
                // so a slot stays inside the square.
                if (MathF.Abs(slot.Position.X) > _options.HalfExtent || MathF.Abs(slot.Position.Z) > _options.HalfExtent)
                {
                    slot.Yaw += MathF.PI;
                    slot.Position -= step;
                }
                slot.Citizen.Position = slot.Position;
                slot.Citizen.Rotation = MotionQuantizer.RotationFromYaw(slot.Yaw);
                slot.Citizen.GetComponent<NetMotion>()!.Speed = MovingCrowd.WalkSpeed;
            }
        }

        /// <summary>Kills at the asked rate: damage call, the body stays a while, a new civilian takes the place at once.</summary>
        private void Churn()
        {
            // Goes backwards because RemoveAt shifts the later entries down.
            for (int i = _bodies.Count - 1; i >= 0; i--)
            {
                if (_time - _bodies[i].At < BodySeconds) continue;
                _server.Destroy(_bodies[i].Body);
                _bodies.RemoveAt(i);
            }
            if (_slots.Count == 0 || _options.KillsPerSecond <= 0) return;
            _killClock += Dt * _options.KillsPerSecond;
            var players = _serverSession.Server!.Connections;
            // Rates above 60 a second need several kills in one frame: 150 adds about 2.5, so two
            // and three alternate.
            while (_killClock >= 1)
            {
                _killClock -= 1;
                var slot = _slots[_random.Next(_slots.Count)];
                // The first player object of a random connection, or the invalid id when there is
                // no connection or the chosen one has no object.
                var attacker = players.Count > 0 && players[_random.Next(players.Count)].PlayerObjects is { Count: > 0 } p ? p[0].NetId : NetId.Invalid;
                slot.Citizen.GetComponent<ChurnCitizen>()!.CallRpcDamage(attacker);
                slot.Citizen.GetComponent<NetMotion>()!.Speed = 0;
                _bodies.Add((slot.Citizen, _time));
                _killCount++;
                Respawn(slot);
            }
        }

        private void Report(TextWriter output, List<double> times, int joined, int connected, double kills)
        {
            var c = CultureInfo.InvariantCulture;
            times.Sort();
            // Reads the sorted list at the rank rounded down: with 600 frames the median is index
            // 300. The cap keeps the index inside the list.
            double Q(double q) => times[Math.Min(times.Count - 1, (int)(times.Count * q))];
            double seconds = _options.Seconds;
            // Client-seconds, the divisor for every rate below: 32 clients over 10 seconds give
            // 320, so 96,000 bytes print as 300 B/s. At least one client is assumed, to avoid
            // dividing by zero.
            double perClient = Math.Max(1, connected) * seconds;
            output.WriteLine(string.Create(c, $"Connections run: {_options.Clients} clients ({joined} joined, {connected} connected), {_options.Objects} civilians, {kills / seconds:0.#} kills a second, {(_options.Udp ? "UDP on loopback, paced at 60/s" : "in-memory network, back to back")}, {seconds} s measured"));
            output.WriteLine(string.Create(c, $"  server frame: median {Q(0.5):0.0} µs, p90 {Q(0.9):0.0} µs, p99 {Q(0.99):0.0} µs, mean {times.Average():0.0} µs"));
            // Sums over all message types, so the rows below, which name five kinds, need not add
            // up to it.
            long reliable = _counter.ReliableBytes.Sum(), unreliable = _counter.UnreliableBytes.Sum();
            output.WriteLine(string.Create(c, $"  per client: sent {(reliable + unreliable) / perClient:0} B/s ({reliable / perClient:0} reliable), {_counter.PacketsSent / perClient:0.0} sends a second; received {_counter.BytesReceived / perClient:0} B/s in {_counter.PacketsReceived / perClient:0.0} packets a second"));
            foreach (var (name, type) in new[] { ("snapshot", MessageTypes.Snapshot), ("spawn", MessageTypes.ObjectSpawn), ("destroy", MessageTypes.ObjectDestroy), ("client call", MessageTypes.ClientCall), ("state", MessageTypes.ObjectState) })
            {
                long r = _counter.ReliableBytes[type], u = _counter.UnreliableBytes[type];
                if (r + u == 0) continue;
                // A kind sent on both channels shows its reliable share, one sent only reliably is
                // marked so, and one sent only unreliably gets no note.
                output.WriteLine(string.Create(c, $"    {name,-12} {(r + u) / perClient,7:0} B/s{(r > 0 && u > 0 ? $" ({r / perClient:0} reliable)" : r > 0 ? " reliable" : "")}"));
            }
        }
    }
}
