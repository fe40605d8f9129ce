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

    /// <summary>A hidden row; every listed player gets a copy named with its network id.</summary>
    public SceneObject? _itemBaseLobby;
    public UIScrollView? _scrollRectLobby;

    [NotCopied] private Popup? _popupConnect;
    [NotCopied] private RoutineHandle? _processSetup;
    [NotCopied] private NetworkController? _subscribed;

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
            if (network.isServerMode) network.ExecutetServer();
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
        _popupConnect = null;
        if (_processSetup is not null)
        {
            StopRoutine(_processSetup);
            _processSetup = null;
        }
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

        while (true)
        {
            var network = NetworkController.instance;
            if (network is not null && network.isNetworkActive && (network.IsServerActive || network.isClientConnected)) break;
            yield return null;
        }

        if (_popupConnect is { } popup && IsAlive(popup) && popup.Object.ActiveSelf) popup.Object.SetActive(false);
        while (!AppController.Transition(GameSceneName)) yield return null;
        _processSetup = null;
    }

    private const string GameSceneName = "Game";
}
