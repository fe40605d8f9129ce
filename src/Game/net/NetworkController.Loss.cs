using Engine;
using Engine.Net.Replication;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// How this client's last connection to a server ended, kept for the screens that tell the player: a connection
/// that had come about and then ended without this client asking is a lost server (the game scene tells it); one
/// that never came about is a failed attempt (the lobby tells it and offers a retry).
/// </summary>
public sealed partial class NetworkController
{
    /// <summary>Logged, with how the connection ended, when a connected client loses its server.</summary>
    public const string ServerLostLogPrefix = "ServerLost:";
    /// <summary>Logged, with how the attempt ended, when a client's attempt to connect fails.</summary>
    public const string ConnectFailedLogPrefix = "ConnectFailed:";

    [NotCopied] private bool _clientHadConnected;
    [NotCopied] private NetDisconnectInfo? _pendingLoss;
    [NotCopied] private bool _hasPendingLoss;
    [NotCopied] private NetDisconnectInfo? _lastConnectFailure;
    // The last attempt could not even begin: the address could not be resolved.
    [NotCopied] private bool _lastConnectNeverStarted;

    /// <summary>How the last failed attempt to connect ended; null when the last attempt has not failed.</summary>
    public NetDisconnectInfo? lastConnectFailure => _lastConnectFailure;

    /// <summary>An attempt to connect is under way: the server is being looked up, or the client runs.</summary>
    public bool isAttemptUnderway => IsClientActive || _pickRoutine is not null;

    /// <summary>Why the last attempt to connect failed, in the player's words.</summary>
    public string lastConnectFailureText => lastPickFailure is { } pick ? "No server was found: " + pick + "."
        : _lastConnectNeverStarted ? DisconnectText.AddressNotFound
        : DisconnectText.Why(_lastConnectFailure);

    /// <summary>A connected client has lost its server and nobody has told the player yet.</summary>
    public bool hasServerLoss => _hasPendingLoss;

    /// <summary>Takes the news of a lost server (once): true and how it ended, or false when there is none.</summary>
    public bool TakeServerLoss(out NetDisconnectInfo? info)
    {
        info = _pendingLoss;
        if (!_hasPendingLoss) return false;
        _hasPendingLoss = false;
        _pendingLoss = null;
        return true;
    }

    /// <summary>A new attempt begins: what the last one left behind no longer applies.</summary>
    private void ForgetLastConnection()
    {
        _clientHadConnected = false;
        _hasPendingLoss = false;
        _pendingLoss = null;
        _lastConnectFailure = null;
        _lastConnectNeverStarted = false;
    }

    private void NoteConnected() => _clientHadConnected = true;

    private void NoteDisconnected(NetConnection connection)
    {
        var info = connection.EndInfo;
        if (info is { Cause: DisconnectCause.Closed, Reason: NetDisconnectReason.ClientLeaving })
        {
            // This client said goodbye itself (leaving the game, quitting): nothing was lost.
            _clientHadConnected = false;
            return;
        }
        if (_clientHadConnected)
        {
            Log.Info(ServerLostLogPrefix + info);
            _pendingLoss = info;
            _hasPendingLoss = true;
        }
        else
        {
            Log.Info(ConnectFailedLogPrefix + info);
            _lastConnectFailure = info ?? new NetDisconnectInfo(DisconnectCause.ConnectionFailed, NetDisconnectReason.None);
        }
        _clientHadConnected = false;
    }
}
