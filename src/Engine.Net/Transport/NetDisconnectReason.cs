namespace Engine.Net.Transport;

/// <summary>
/// Why one side closed or refused a connection, as it tells the other side: one byte carried in the transport's
/// disconnect or refusal data (<see cref="DisconnectReasonCodec"/>). A peer that gives no reason, or one this
/// build does not know, reads as <see cref="None"/>. Add members at the end; never renumber.
/// </summary>
public enum NetDisconnectReason : byte
{
    /// <summary>No reason was given (or it could not be read).</summary>
    None = 0,
    /// <summary>The server is shutting down.</summary>
    ServerStopping = 1,
    /// <summary>The server has no free connection slot.</summary>
    ServerFull = 2,
    /// <summary>The client speaks another version of the game's protocol.</summary>
    WrongVersion = 3,
    /// <summary>The connect request could not be understood.</summary>
    BadHandshake = 4,
    /// <summary>The server closed this connection on purpose, without a more precise reason.</summary>
    Kicked = 5,
    /// <summary>The peer sent more than its share of messages or bytes.</summary>
    RateLimited = 6,
    /// <summary>Too many connections came from the peer's address.</summary>
    TooManyFromAddress = 7,
    /// <summary>The client did not become ready in the time allowed.</summary>
    NotReadyInTime = 8,
    /// <summary>The peer kept sending data that could not be read.</summary>
    BadData = 9,
    /// <summary>The client is leaving (its player quit or its program is closing).</summary>
    ClientLeaving = 10,
    /// <summary>The client did not take what the server sent fast enough (its reliable queue passed its cap).</summary>
    TooSlow = 11,
    /// <summary>The server sent more objects (or more of the client's own avatars) than a client accepts.</summary>
    TooManyObjects = 12,
}
