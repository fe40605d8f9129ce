using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// One command (client to server) or client call (server to every client), declared once by its networked class
/// as a static read-only field: the id on the wire, the name in the logs, and what the receiver does: it reads the
/// arguments in order and runs the body. The side checks around both ends come with it.
/// </summary>
public sealed class NetCall
{
    private NetCall(NetCallKind kind, Type owner, int id, string name, NetCallInvoker invoker)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Kind = kind;
        Owner = owner;
        Id = id;
        Name = name;
        Invoker = invoker;
    }

    public NetCallKind Kind { get; }

    /// <summary>The networked class that declares the call; a receiver of another class is never picked.</summary>
    public Type Owner { get; }

    /// <summary>The id in the message (a packed unsigned 32-bit of these bits).</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>
    /// The receiving side: on the wrong side it logs "Command NAME called on client." or "RPC NAME called on
    /// server." and reads nothing; otherwise it reads the arguments and runs the body.
    /// </summary>
    public NetCallInvoker Invoker { get; }

    /// <summary>A command whose body reads its arguments from the reader.</summary>
    public static NetCall Command<T>(int id, string name, Action<T, NetReader> body) where T : NetComponent
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(NetCallKind.Command, typeof(T), id, name, (target, reader) =>
        {
            if (!NetComponent.CheckCommandReceiver(target, name)) return;
            body((T)target, reader);
        });
    }

    /// <summary>A command without arguments.</summary>
    public static NetCall Command<T>(int id, string name, Action<T> body) where T : NetComponent
    {
        ArgumentNullException.ThrowIfNull(body);
        return Command<T>(id, name, (target, _) => body(target));
    }

    /// <summary>A client call whose body reads its arguments from the reader.</summary>
    public static NetCall ClientCall<T>(int id, string name, Action<T, NetReader> body) where T : NetComponent
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(NetCallKind.ClientCall, typeof(T), id, name, (target, reader) =>
        {
            if (!NetComponent.CheckClientCallReceiver(target, name)) return;
            body((T)target, reader);
        });
    }

    /// <summary>A client call without arguments.</summary>
    public static NetCall ClientCall<T>(int id, string name, Action<T> body) where T : NetComponent
    {
        ArgumentNullException.ThrowIfNull(body);
        return ClientCall<T>(id, name, (target, _) => body(target));
    }

    public override string ToString() => $"{Owner.Name}.{Name} ({Kind} {Id})";
}
