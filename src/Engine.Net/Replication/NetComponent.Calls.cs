using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// Sending and receiving commands and client calls, each declared once as a <see cref="NetCall"/>. A command
/// message is: 16-bit length, 16-bit type 5, the command id as packed unsigned 32-bit, the object's network id,
/// the arguments in order. A client call is the same with type 2. Calls on the wrong side are logged as errors and
/// dropped.
/// </summary>
public abstract partial class NetComponent
{
    [NotCopied] private int _callFrameStart = -1;
    [NotCopied] private int _callArgsStart;

    /// <summary>
    /// True when this process is an active client; otherwise logs "Command function NAME called on server."
    /// </summary>
    protected bool CheckCommandSender(NetCall command)
    {
        if (IsClientActive) return true;
        Log.Error($"Command function {command.Name} called on server.");
        return false;
    }

    /// <summary>True when this process runs an active server; otherwise logs "RPC Function NAME called on client."</summary>
    protected bool CheckClientCallSender(NetCall call)
    {
        if (IsServerActive) return true;
        Log.Error($"RPC Function {call.Name} called on client.");
        return false;
    }

    /// <summary>For command receivers: true on an active server; otherwise logs "Command NAME called on client."</summary>
    public static bool CheckCommandReceiver(NetComponent target, string name)
    {
        if (target.IsServerActive) return true;
        Log.Error($"Command {name} called on client.");
        return false;
    }

    /// <summary>For client-call receivers: true on an active client; otherwise logs "RPC NAME called on server."</summary>
    public static bool CheckClientCallReceiver(NetComponent target, string name)
    {
        if (target.IsClientActive) return true;
        Log.Error($"RPC {name} called on server.");
        return false;
    }

    /// <summary>
    /// The whole sending side of a command without arguments: the side check, a direct run on a host, or the
    /// message to the server.
    /// </summary>
    protected void CallCommand(NetCall command, Action runOnServer)
    {
        if (!CheckCommandSender(command)) return;
        if (IsServer)
        {
            runOnServer();
            return;
        }
        BeginCommand(command);
        SendCommand(command);
    }

    /// <summary>The whole sending side of a client call without arguments.</summary>
    protected void CallClientCall(NetCall call)
    {
        if (!CheckClientCallSender(call)) return;
        BeginClientCall(call);
        SendClientCall(call);
    }

    /// <summary>Starts a command message; write the arguments into the returned writer, then call <see cref="SendCommand"/>.</summary>
    protected NetWriter BeginCommand(NetCall command) => BeginCall(MessageTypes.Command, Expect(command, NetCallKind.Command).Id);

    /// <summary>Starts a client-call message; write the arguments, then call <see cref="SendClientCall"/>.</summary>
    protected NetWriter BeginClientCall(NetCall call) => BeginCall(MessageTypes.ClientCall, Expect(call, NetCallKind.ClientCall).Id);

    /// <summary>Sends the command begun with <see cref="BeginCommand"/> to the server on the reliable channel.</summary>
    protected void SendCommand(NetCall command)
    {
        string name = command.Name;
        var session = Session;
        var writer = EndCall(session);
        if (writer == null) return;
        var connection = session!.Client?.Connection;
        if (connection == null || !connection.IsConnected)
        {
            Log.Warning($"Command {name} not sent: not connected.");
            return;
        }
        connection.SendFrame(writer.WrittenSpan, NetChannel.Reliable);
    }

    /// <summary>Sends the client call begun with <see cref="BeginClientCall"/> to every client that has the object.</summary>
    protected void SendClientCall(NetCall call)
    {
        string name = call.Name;
        var session = Session;
        int argsOffset = _callArgsStart;
        var writer = EndCall(session);
        if (writer == null) return;
        var server = session!.Server;
        var identity = Identity;
        if (server == null || identity == null || !identity.IsServer)
        {
            Log.Warning($"Client call {name} not sent: the object is not spawned by this server.");
            return;
        }
        server.SendClientCall(identity, this, writer, argsOffset);
    }

    private static NetCall Expect(NetCall call, NetCallKind kind)
    {
        ArgumentNullException.ThrowIfNull(call);
        return call.Kind == kind ? call : throw new ArgumentException($"{call} is not a {kind}.", nameof(call));
    }

    private NetWriter BeginCall(ushort type, int id)
    {
        var session = Session ?? throw new InvalidOperationException($"{this} has no network session.");
        var writer = session.CallWriter;
        writer.Reset();
        _callFrameStart = MessageFrame.Begin(writer, type);
        writer.WritePackedInt32(id);
        writer.WriteNetId(NetId);
        _callArgsStart = writer.Position;
        return writer;
    }

    private NetWriter? EndCall(NetSession? session)
    {
        if (session == null || _callFrameStart < 0)
        {
            Log.Error($"{this}: a call was sent without being begun.");
            return null;
        }
        var writer = session.CallWriter;
        MessageFrame.End(writer, _callFrameStart);
        _callFrameStart = -1;
        return writer;
    }
}
