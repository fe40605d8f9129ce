/*
 * Measures one server tick of movement replication, from moving the objects to flushing each
 * connection's batch. Setup builds the world, starts a server on a NullTransport and spawns every
 * object from one template; Pass then steps the crowd, copies its poses, sends snapshots and
 * flushes. State carries over between calls: Setup itself runs Pass, and each later call goes on
 * from where the last one left the crowd and the server.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net.Replication;

namespace Net.Bench;

/// <summary>
/// The same pass through the whole server: 100 spawned NPC objects with movement replication moved in a world,
/// 32 ready connections, one snapshot pass plus the flush of every connection's batch to the transport.
/// </summary>
[MemoryDiagnoser]
public class ServerPassBenchmarks
{
    private const int Objects = 100;
    private const int Clients = 32;

    private World _world = null!;
    private NetServer _server = null!;
    private MovingCrowd _crowd = null!;
    private readonly List<SceneObject> _npcs = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("Bench", _ => { });
        _world.Scenes.LoadSingle("Bench");
        var session = _world.CreateObject("net").AddComponent<NetSession>();
        session.TransportFactory = (_, _) => new NullTransport(Clients);
        var template = new SceneObject("Npc");
        template.AddComponent<NetIdentity>();
        template.AddComponent<NetMotion>();
        session.Templates.Register(template);
        session.StartServer();
        _server = session.Server!;
        foreach (var connection in _server.Connections) _server.SetClientReady(connection);
        _crowd = new MovingCrowd(Objects);
        for (int i = 0; i < Objects; i++)
        {
            var npc = _world.Instantiate(template, _crowd.Position(i), Quaternion.Identity);
            _server.Spawn(npc);
            _npcs.Add(npc);
        }
        // These unmeasured passes go beyond tick 3, so acknowledgements are already flowing when
        // measurement starts.
        for (int i = 0; i < 40; i++) Pass();
    }

    [Benchmark(Description = "server snapshot pass + flush, 100 objects x 32 clients")]
    public uint Pass()
    {
        _crowd.Step(true);
        // Object i follows walker i of the crowd, so _npcs must keep spawn order.
        for (int i = 0; i < _npcs.Count; i++)
        {
            _npcs[i].Position = _crowd.Position(i);
            _npcs[i].Rotation = _crowd.Rotation(i);
        }
        _server.SendSnapshots();
        // At tick 10 each peer acknowledges tick 7. The guard matters because ticks are unsigned:
        // 2 - 3 would wrap to 4294967295.
        foreach (var connection in _server.Connections)
        {
            // Clients acknowledge three ticks late.
            if (_server.SnapshotTick > 3) connection.SnapshotPeer?.Acknowledge(_server.SnapshotTick - 3, 1, _server.LastSnapshotFrame);
            connection.Flush();
        }
        // Returning a result lets the harness consume it.
        return _server.SnapshotTick;
    }
}
