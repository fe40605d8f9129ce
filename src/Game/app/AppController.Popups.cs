using Engine;
using Engine.UI;

namespace StreetPanic;

public sealed partial class AppController : Component
{
    /// <summary>Logged with the message of every popup opened.</summary>
    public const string PopupLogPrefix = "Popup:";

    /// <summary>
    /// Opens a new popup from the hub's template under the popup root; null without a hub. Each call makes a new
    /// popup object; closing one only hides it.
    /// </summary>
    public static Popup? AddPopupCommonMessage(string message, Popup.Style style, Action<Popup, UIButton, int>? callback = null)
        => Instance is { } hub ? hub.AddPopupCommonMessageInternal(message, style, callback) : null;

    /// <summary>Adds a click listener to the button that passes the button to the callback; earlier listeners stay.</summary>
    public static void AddButtonClickEvent(UIButton button, Action<UIButton> callback)
    {
        if (Instance is { } hub) hub.AddButtonClickEventInternal(button, callback);
    }

    private Popup? AddPopupCommonMessageInternal(string message, Popup.Style style, Action<Popup, UIButton, int>? callback)
    {
        if (_popupBase is not { } template || _popupRoot is not { } root || !IsAlive(root))
        {
            Log.Error("AddPopupCommonMessage: no popup template or popup root");
            return null;
        }
        var world = root.World; // the popups live where their root does
        var copy = world.Instantiate(template, root.Object, keepWorldPosition: false);
        var popup = copy.GetComponent<Popup>();
        if (popup is null)
        {
            Log.Error("AddPopupCommonMessage: the popup template has no Popup");
            world.Destroy(copy);
            return null;
        }
        // What the player is shown, for the log (and the tests that read it); one line whatever the text holds.
        Log.Info(PopupLogPrefix + LogText.Printable(message));
        popup.Open(message, style, callback);
        // A popup with buttons takes the keys while it is up: the arrows choose, Enter or a gamepad's south button
        // presses, as a pointer would.
        if (style is Popup.Style.Ok or Popup.Style.YesNo or Popup.Style.YesNoCancel) copy.AddComponent<UINavigationGroup>();
        return popup;
    }

    private void AddButtonClickEventInternal(UIButton button, Action<UIButton> callback)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(callback);
        button.OnClick.AddListener(() => callback(button));
    }
}
