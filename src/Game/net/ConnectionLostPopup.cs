using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// Tells the player that the connection to the server was lost, and why where it is known, with one button that
/// returns to the title (<see cref="ReturnToTitle"/>).
/// </summary>
public static class ConnectionLostPopup
{
    public const string ButtonCaption = "Title";

    /// <summary>Opens the popup; null without a hub.</summary>
    public static Popup? Show(NetDisconnectInfo? info)
    {
        var popup = AppController.AddPopupCommonMessage(DisconnectText.Lost(info), Popup.Style.Ok, (shown, _, _) =>
        {
            shown.Close();
            ReturnToTitle.Go();
        });
        return popup?.SetCaptions(ButtonCaption);
    }
}
