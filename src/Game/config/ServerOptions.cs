using Engine.Net.Replication;

namespace StreetPanic;

/// <summary>Section "Server": the dedicated server's port, limits and stage. The bounds of the keys that have a
/// command-line option ("--port", "--max-players", "--max-per-address", "--npc-num", "--npc-refill-seconds") are
/// the option's own.</summary>
public sealed class ServerOptions : IHeadlessOptions
{
    public const string Section = "Server";
    public const int DefaultMaxPlayers = 32;

    /// <summary>The game's port: the one a server listens on and a client or bot connects to.</summary>
    public int Port { get; set; } = NetworkController.DefaultPort;

    /// <summary>Players the server takes at once; the next one is refused as "server full".</summary>
    public int MaxPlayers { get; set; } = DefaultMaxPlayers;

    /// <summary>Connections one address may hold at once.</summary>
    public int MaxPerAddress { get; set; } = NetSession.DefaultMaxConnectionsPerAddress;

    /// <summary>Civilians on the stage; null: the stage's own number.</summary>
    public int? NpcNum { get; set; }

    /// <summary>Seconds between refills of the population (0: every frame, for load runs); null: the game's pace.</summary>
    public float? NpcRefillSeconds { get; set; }

    public IEnumerable<(string Key, string Problem)> Problems() => [];
}
