using System.Collections;
using Engine;

namespace StreetPanic;

public sealed partial class Game
{
    /// <summary>Logged when the scene starts in the dedicated server's role.</summary>
    public const string StartServerLogLine = "OpStartServer";

    protected override void OnStarted()
    {
        if (GameNetworkState.ShouldStartAsClient(World))
        {
            if (GameNetworkState.IsClientConnected(World)) HideHudUntilReady();
            _startRoutine = StartRoutine(OpStartClient());
        }
        else OpStartServer();
    }

    /// <summary>
    /// Shows the city, then waits one frame at a time until the network client is active and looks up the
    /// local player. A client that never becomes active keeps waiting; nothing depends on the end.
    /// </summary>
    private IEnumerator OpStartClient()
    {
        _stage?.SetActive(true);
        yield return null;
        while (!GameNetworkState.IsClientActive(World)) yield return null;
        localPlayer = NetworkController.instance?.GetLocalPlayer();
        isClientStarted = true;
    }

    /// <summary>The dedicated server keeps the city hidden for its whole stay in the scene.</summary>
    private void OpStartServer()
    {
        Log.Info(StartServerLogLine);
        _stage?.SetActive(false);
    }
}
