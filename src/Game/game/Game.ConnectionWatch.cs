using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// On a client, watches for the server going away during play (or on the way in): the HUD and an open menu go, and
/// a popup says the connection was lost and leads back to the title. The objects the server sent are gone by then
/// (the client removed them when it stopped).
/// </summary>
public sealed partial class Game
{
    [NotCopied] private Popup? _lostPopup;

    /// <summary>The popup that told the player of a lost server, once it is shown.</summary>
    public Popup? connectionLostPopup => _lostPopup;

    protected override void OnFrame()
    {
        if (_lostPopup is not null) return;
        if (NetworkController.instance is not { } network || network.isServerMode) return;
        if (!network.TakeServerLoss(out var info)) return;
        HideHud();
        // A menu left open would stay in front of the news (it keeps in front of the hub's popups): it closes, as at
        // a death, and the way back to the title is the popup's.
        World.FindComponent<GameMenu>()?.Close();
        _lostPopup = ConnectionLostPopup.Show(info);
    }

    private void HideHud()
    {
        var canvas = buttonAttack?.GetComponentInParent<UICanvas>() ?? pointerEventTriggerScreen?.GetComponentInParent<UICanvas>();
        canvas?.Object.SetActive(false);
    }
}
