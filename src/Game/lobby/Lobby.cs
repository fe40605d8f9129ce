using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The lobby scene's controller. Both roles pass through it: it starts the network (the server listens, the
/// client connects), shows a "connecting" popup until the network is up, lists the players the network
/// controller announces, and asks for the game scene as soon as the network is ready.
/// </summary>
public sealed class Lobby : Component
{
    public const string ConnectingMessage = "ロビーに接続中・・・";
    /// <summary>Seconds one attempt to connect may take before the player is asked whether to try again.</summary>
    public const float ConnectWaitSeconds = 10f;
    public const string RetryCaption = "Retry";
    public const string BackCaption = "Back";

    /// <summary>A hidden row; every listed player gets a copy named with its network id.</summary>
    public SceneObject? _itemBaseLobby;
    public UIScrollView? _scrollRectLobby;

    [NotCopied] private Popup? _popupConnect;
    [NotCopied] private RoutineHandle? _processSetup;
    [NotCopied] private NetworkController? _subscribed;
    [NotCopied] private Popup? _popupRetry;
    [NotCopied] private double _attemptStartedAt;

    /// <summary>The popup that offers another attempt after a failed one, while the lobby holds it.</summary>
    public Popup? popupRetry => _popupRetry;

    /// <summary>The "connecting" popup while the lobby holds it.</summary>
    public Popup? popupConnect => _popupConnect;

    /// <summary>The set-up routine while it runs.</summary>
    public RoutineHandle? processSetup => _processSetup;

    private SceneObject? Content => _scrollRectLobby?.Content?.Object;

    protected override void OnEnabled()
    {
        var network = NetworkController.instance;
        if (network is not null)
        {
            network.onAddPlayer += OnAddPlayer;
            network.onRemovePlayer += OnRemovePlayer;
            _subscribed = network;
            if (network.isServerMode)
            {
                // A dedicated server that cannot listen has nothing to wait for: it says so and ends.
                if (!network.ExecutetServer()) StopForUnusablePort(network.listenPort);
            }
            else network.ConnectServer();
        }
        else Log.Error("Lobby: no network controller.");
        _processSetup = StartRoutine(ProcessSetup());
    }

    protected override void OnDisabled()
    {
        if (_subscribed is { } network)
        {
            network.onAddPlayer -= OnAddPlayer;
            network.onRemovePlayer -= OnRemovePlayer;
            _subscribed = null;
        }
        // The lobby's popups do not outlive it (they sit on the hub's canvas, which stays).
        HideConnectingPopup();
        if (_popupRetry is { } retry && IsAlive(retry)) retry.Close();
        _popupConnect = null;
        _popupRetry = null;
        if (_processSetup is not null)
        {
            StopRoutine(_processSetup);
            _processSetup = null;
        }
    }

    private void StopForUnusablePort(int port)
    {
        Log.Error($"Game port {port.ToString(CultureInfo.InvariantCulture)} (UDP) could not be opened: another program holds it, or it "
            + "is not allowed here. The server stops; choose another port with --port.");
        World.RequestQuit(ExitCodes.PortUnavailable);
    }

    /// <summary>Adds a row for the player, named with its network id and showing its name.</summary>
    public void OnAddPlayer(Player player)
    {
        if (_itemBaseLobby is null || Content is not { } content) return;
        var row = World.Instantiate(_itemBaseLobby, content, keepWorldPosition: false);
        row.SetActive(true);
        row.Name = RowName(player);
        if (row.GetComponentInChildren<UIText>(includeInactive: true) is { } text) text.Text = player.playerName ?? "";
    }

    /// <summary>Removes the player's row; a player without one is logged.</summary>
    public void OnRemovePlayer(Player player)
    {
        string name = RowName(player);
        if (Content is { } content)
        {
            foreach (var child in content.Children)
            {
                if (!string.Equals(child.Name, name, StringComparison.Ordinal)) continue;
                World.Destroy(child);
                // Destruction lands at the end of the frame; the row must not be found again before then.
                child.SetParent(null, keepWorldPosition: false);
                return;
            }
        }
        Log.Error("NoLobbyWithPlayer:" + name);
    }

    private static string RowName(Player player) => player.NetId.Value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator ProcessSetup()
    {
        yield return null;
        _popupConnect = AppController.AddPopupCommonMessage(ConnectingMessage, Popup.Style.None);
        AppController.DestroyChildObjects(Content);
        _attemptStartedAt = World.Time.RealtimeSinceStartup;

        while (true)
        {
            var network = NetworkController.instance;
            if (network is not null && network.isNetworkActive && (network.IsServerActive || network.isClientConnected)) break;
            if (network is not null && !network.isServerMode && AttemptFailure(network) is { } why)
            {
                HideConnectingPopup();
                var answer = new RetryAnswer();
                OpenRetryPopup(network, why, answer);
                while (!answer.IsGiven) yield return null;
                if (!answer.Retry)
                {
                    ReturnToTitle.Go();
                    _processSetup = null;
                    yield break;
                }
                Log.Info("ConnectRetry");
                if (_popupConnect is { } connecting && IsAlive(connecting)) connecting.Object.SetActive(true);
                yield return RestartOwnServerIfEnded();
                network.ConnectServer();
                _attemptStartedAt = World.Time.RealtimeSinceStartup;
            }
            yield return null;
        }

        HideConnectingPopup();
        while (!AppController.Transition(GameSceneName)) yield return null;
        _processSetup = null;
    }

    /// <summary>
    /// The client's own local server ended on its own (killed, crashed): no attempt can reach it, so a retry starts it
    /// again on the same port with the same accounts, and waits until it listens, as the title does before signing in.
    /// </summary>
    private IEnumerator RestartOwnServerIfEnded()
    {
        if (World.Services.Get<LocalServerProcess>() is not { EndedAfterReady: true }) yield break;
        LocalServerStarter.RestartIfEnded(World);
        for (float waited = 0f; !LocalServerStarter.IsReadyOrNone && waited < Title.LocalServerWaitSeconds; waited += World.Time.UnscaledDeltaTime)
            yield return null;
    }

    /// <summary>
    /// Why the client's attempt has failed, or null while it may still succeed: the client stopped (refused,
    /// unreachable), or it has tried for <see cref="ConnectWaitSeconds"/> without success (it is stopped then).
    /// </summary>
    private string? AttemptFailure(NetworkController network)
    {
        if (!network.isAttemptUnderway) return network.lastConnectFailureText;
        // The server directory's own time limit bounds a look-up; this one bounds the connection attempt.
        if (!network.IsClientActive || World.Time.RealtimeSinceStartup - _attemptStartedAt < ConnectWaitSeconds) return null;
        Log.Info(NetworkController.ConnectFailedLogPrefix + "no answer within " + ConnectWaitSeconds + " s");
        network.StopClient();
        return DisconnectText.ConnectTimedOut;
    }

    private void OpenRetryPopup(NetworkController network, string why, RetryAnswer answer)
    {
        // The client's own server ended on its own: no attempt reaches it until the title starts it again.
        if (World.Services.Get<LocalServerProcess>() is { EndedAfterReady: true }) why = DisconnectText.LocalServerEnded;
        var endpoint = network.serverAddress + ":" + network.serverPort.ToString(CultureInfo.InvariantCulture);
        var popup = AppController.AddPopupCommonMessage(DisconnectText.ConnectFailed(endpoint, why), Popup.Style.YesNo, (shown, _, index) =>
        {
            if (answer.IsGiven) return;
            answer.Retry = index == 0;
            answer.IsGiven = true;
            shown.Close();
        });
        if (popup is null)
        {
            // Nobody to ask: back to the title rather than wait for an answer that cannot come.
            answer.IsGiven = true;
            return;
        }
        popup.SetCaptions(RetryCaption, BackCaption);
        _popupRetry = popup;
    }

    private void HideConnectingPopup()
    {
        if (_popupConnect is { } popup && IsAlive(popup) && popup.Object.ActiveSelf) popup.Object.SetActive(false);
    }

    private sealed class RetryAnswer
    {
        public bool IsGiven;
        public bool Retry;
    }

    private const string GameSceneName = "Game";
}
