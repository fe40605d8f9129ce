namespace Engine.Net.Transport;

/// <summary>Why a connection ended, as the transport saw it.</summary>
public enum DisconnectCause
{
    /// <summary>This side closed it (disconnect or shutdown).</summary>
    Closed,
    /// <summary>The other side closed it.</summary>
    RemoteClosed,
    /// <summary>Nothing was heard from the other side for too long.</summary>
    Timeout,
    /// <summary>The server refused the connection (wrong version key, server full).</summary>
    Rejected,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>Anything else (socket errors).</summary>
    Error,
    /// <summary>The server's host name could not be looked up (a client that never started connecting).</summary>
    AddressNotFound,
}
