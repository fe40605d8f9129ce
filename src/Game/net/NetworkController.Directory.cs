using System.Collections;
using Engine;

namespace StreetPanic;

/// <summary>"ServerAddress" = "auto": the client asks the server directory for a server before it connects.</summary>
public sealed partial class NetworkController
{
    private static readonly HttpClient s_directoryHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    [NotCopied] private RoutineHandle? _pickRoutine;

    /// <summary>Why the last "auto" connection found no server (for the player); null while none failed.</summary>
    [NotCopied] public string? lastPickFailure;

    /// <summary>A directory pick is under way.</summary>
    public bool isPickingServer => _pickRoutine is not null;

    private bool ConnectThroughDirectory()
    {
        if (!ServerPick.IsAuto(_serverAddress)) return false;
        if (_pickRoutine is null) _pickRoutine = StartRoutine(OpPickServer());
        return true;
    }

    private IEnumerator OpPickServer()
    {
        lastPickFailure = null;
        var directory = AccountServiceAddress.Resolve(World.Settings, _serverAddress, _serverPort);
        Log.Info("ServerDirectory: asking " + directory);
        var pick = ServerPick.AskAsync(s_directoryHttp, directory, VersionKey, CancellationToken.None);
        while (!pick.IsCompleted) yield return null;
        _pickRoutine = null;
        if (pick.IsFaulted || pick.IsCanceled)
        {
            var why = pick.Exception?.InnerException is ServerPickException e ? e.Message : "the server directory did not answer";
            lastPickFailure = why;
            Log.Warning("ServerDirectory: no server: " + why);
            yield break;
        }
        var (address, port) = pick.Result;
        Log.Info($"ServerDirectory: picked {address}:{port}");
        Address = address;
        Port = port;
        StartClient();
    }
}
