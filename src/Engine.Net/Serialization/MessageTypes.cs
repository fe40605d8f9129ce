namespace Engine.Net.Serialization;

/// <summary>
/// Message types the layer itself uses. They stay below <see cref="FirstCustom"/>; types from
/// <see cref="FirstCustom"/> up belong to the game's custom messages.
/// </summary>
public static class MessageTypes
{
    /// <summary>Server to client: an object is destroyed.</summary>
    public const ushort ObjectDestroy = 1;
    /// <summary>Server to clients: a client call (id, network id, arguments).</summary>
    public const ushort ClientCall = 2;
    /// <summary>Server to client: an object is created from a template with its initial state.</summary>
    public const ushort ObjectSpawn = 3;
    /// <summary>Server to client: the initial objects have all been sent.</summary>
    public const ushort SpawnBatchEnd = 4;
    /// <summary>Client to server: a command (id, network id, arguments).</summary>
    public const ushort Command = 5;
    /// <summary>Client to server: the client is ready to receive objects.</summary>
    public const ushort Ready = 6;
    /// <summary>Client to server: create my player object (optional extra data follows).</summary>
    public const ushort AddPlayer = 7;
    /// <summary>Client to server: remove my player object.</summary>
    public const ushort RemovePlayer = 8;
    /// <summary>Server to client: the server changed scene; the client is not ready until it follows.</summary>
    public const ushort SceneChange = 9;
    /// <summary>Server to client: replicated variables that changed.</summary>
    public const ushort ObjectState = 10;
    /// <summary>Server to client: movement of the objects that moved.</summary>
    public const ushort Snapshot = 11;
    /// <summary>Client to server: the latest snapshot tick the client decoded.</summary>
    public const ushort SnapshotAck = 12;
    /// <summary>Client to server: placement of an object the client owns (its avatar).</summary>
    public const ushort OwnerMotion = 13;
    /// <summary>Server to client: the client is not ready any more (scene change).</summary>
    public const ushort NotReady = 14;

    /// <summary>The first type free for the game's own messages.</summary>
    public const ushort FirstCustom = 48;
}
