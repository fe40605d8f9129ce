namespace StreetPanic;

/// <summary>Section "Server": the dedicated server's own limits.</summary>
public sealed class ServerOptions : IHeadlessOptions
{
    public const string Section = "Server";
    public const int DefaultMaxPlayers = 32;

    /// <summary>Players the server takes at once; the next one is refused as "server full".</summary>
    public int MaxPlayers { get; set; } = DefaultMaxPlayers;

    public IEnumerable<string> Problems()
    {
        if (MaxPlayers is < 1 or > 1000) yield return "MaxPlayers must be from 1 to 1000.";
    }
}
