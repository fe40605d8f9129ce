using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Net.Bench;

/// <summary>
/// The server's side of commands: one packet of 100 commands from a client for its own avatar, read, checked
/// and run. The avatar carries two networked components and the command is declared by the second, so finding
/// the call walks the object's components as a player's object does.
/// </summary>
[MemoryDiagnoser]
public class CallDispatchBenchmarks
{
    private const int Commands = 100;

    private NetServer _server = null!;
    private BenchAvatar _avatar = null!;
    private byte[] _packet = [];

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        world.Scenes.Register("Bench", _ => { });
        world.Scenes.LoadSingle("Bench");
        var session = world.CreateObject("net").AddComponent<NetSession>();
        session.TransportFactory = (_, _) => new NullTransport(1);
        // Far above what the benchmark sends, so no command is throttled.
        session.Budget = new MessageBudgetSettings
        {
            MessagesPerSecond = 1e12,
            MessageBurst = 1e12,
            CommandsPerSecond = 1e12,
            CommandBurst = 1e12,
            BytesPerSecond = 1e15,
            ByteBurst = 1e15,
        };
        var template = new SceneObject("Avatar");
        template.AddComponent<NetIdentity>();
        template.AddComponent<NetMotion>();
        template.AddComponent<BenchAvatar>();
        session.Templates.Register(template);
        session.StartServer();
        _server = session.Server!;
        var owner = _server.Connections[0];
        _server.SetClientReady(owner);
        var avatar = world.Instantiate(template);
        _server.Spawn(avatar, owner);
        _avatar = avatar.GetComponent<BenchAvatar>()!;

        var writer = new NetWriter();
        for (int i = 0; i < Commands; i++)
        {
            int start = MessageFrame.Begin(writer, MessageTypes.Command);
            writer.WritePackedInt32(BenchAvatar.kCmdCmdAim);
            writer.WriteNetId(avatar.GetComponent<NetIdentity>()!.NetId);
            writer.WritePackedInt32(i);
            MessageFrame.End(writer, start);
        }
        _packet = writer.WrittenSegment.ToArray();
        Dispatch();
        if (_avatar.Sum == 0) throw new InvalidOperationException("The commands did not reach the avatar.");
    }

    [Benchmark(Description = "dispatch 100 commands in one packet on the server", OperationsPerInvoke = Commands)]
    public long Dispatch()
    {
        ((ITransportListener)_server).OnTransportData(1, _packet, NetChannel.Reliable);
        return _avatar.Sum;
    }
}

/// <summary>An avatar with one command that takes an aim value.</summary>
public sealed class BenchAvatar : NetComponent
{
    public const int kCmdCmdAim = 918273645;

    public static readonly NetCall CmdAimCall = NetCall.Command<BenchAvatar>(kCmdCmdAim, "CmdAim", (avatar, reader) => avatar.Sum += reader.ReadPackedInt32());

    public long Sum { get; private set; }
}
