using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// The receiving wrapper of a command or client call: checks the side, reads the arguments in order from
/// <paramref name="reader"/> (positioned after the network id) and runs the body on <paramref name="target"/>.
/// </summary>
public delegate void NetCallInvoker(NetComponent target, NetReader reader);
