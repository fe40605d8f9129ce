namespace Engine.Net.Transport;

/// <summary>Settings a transport is created with.</summary>
public sealed record TransportSettings
{
    /// <summary>Connections a server accepts at once; further requests are rejected.</summary>
    public int MaxConnections { get; init; } = 32;

    /// <summary>
    /// Sent by a client with its connect request and compared by the server; a mismatch is rejected, so builds
    /// that speak different protocols never talk.
    /// </summary>
    public string VersionKey { get; init; } = "game-net-4";

    /// <summary>Silence after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Told of every connect request the server refuses at the door, with the reason it gives (metrics).</summary>
    public Action<NetDisconnectReason>? Refused { get; init; }

    /// <summary>Finds a client's server by host name; null: the system's name service, with its time limit.</summary>
    public IHostLookup? HostLookup { get; init; }

    /// <summary>Longest version key accepted in a connect request.</summary>
    public const int MaxVersionKeyLength = 64;
}
