using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// What the player is told when a connection to the game server ends or never comes about: one sentence for the
/// reason the server gave, or, when it gave none, for what the network saw.
/// </summary>
public static class DisconnectText
{
    public const string LostHeading = "Connection to the server lost.";
    public const string ConnectFailedHeading = "Could not connect to the server.";
    /// <summary>The lobby's own limit on one attempt to connect ran out.</summary>
    public const string ConnectTimedOut = "The server did not answer in time.";
    /// <summary>The attempt could not begin: the address names no host that could be found (a typing slip, most often).</summary>
    public const string AddressNotFound = "The server's address could not be found. Check the server address in Settings.";
    /// <summary>The client's own local server has ended: Retry starts it again.</summary>
    public const string LocalServerEnded = "The game server on this machine has stopped. Retry starts it again.";

    /// <summary>The popup text for a connection lost during play.</summary>
    public static string Lost(NetDisconnectInfo? info) => LostHeading + "\n" + Why(info);

    /// <summary>The popup text for a failed attempt to connect to <paramref name="endpoint"/>.</summary>
    public static string ConnectFailed(string endpoint, string why) => ConnectFailedHeading + " (" + endpoint + ")\n" + why;

    /// <summary>One sentence: why the connection ended.</summary>
    public static string Why(NetDisconnectInfo? info)
    {
        if (info is not { } end) return "The connection was closed.";
        bool theyClosed = end.Cause is not DisconnectCause.Closed;
        return end.Reason switch
        {
            NetDisconnectReason.ServerStopping => "The server is shutting down.",
            NetDisconnectReason.ServerFull => "The server is full. Try again later.",
            NetDisconnectReason.WrongVersion => "This game's version does not match the server's. Update the game.",
            NetDisconnectReason.BadHandshake => "The server could not understand this game's request to join.",
            NetDisconnectReason.Kicked => "The server removed you from the game.",
            NetDisconnectReason.RateLimited => "The server removed you: this game sent too much too fast.",
            NetDisconnectReason.TooManyFromAddress => "Too many players are connected from your address.",
            NetDisconnectReason.NotReadyInTime => "Joining took too long.",
            NetDisconnectReason.BadData when theyClosed => "The server could not read what this game sent.",
            NetDisconnectReason.BadData => "The server sent data this game could not read.",
            NetDisconnectReason.ClientLeaving => "The connection was closed.",
            _ => end.Cause switch
            {
                DisconnectCause.Timeout => "The server stopped answering.",
                DisconnectCause.RemoteClosed => "The server closed the connection.",
                DisconnectCause.Rejected => "The server refused the connection.",
                DisconnectCause.ConnectionFailed => "The server could not be reached. Is it running?",
                DisconnectCause.Error => "A network error occurred.",
                DisconnectCause.AddressNotFound => AddressNotFound,
                _ => "The connection was closed.",
            },
        };
    }
}
