/*
 * Assembles a 250 by 250 panel under the given canvas and returns the pieces that other code must
 * reach later. Build creates the panel first because the heading, the address field and the
 * buttons are made as its children, and the Button helper gives the buttons a common size and
 * anchoring. It neither attaches click handlers nor sets visibility, so both are left to whoever
 * receives Parts.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the developer panel of the title screen: switch to the server role, start a sign-in by hand, and type
/// a server address to use. Its buttons report to the controller's click handler (wired by the scene).
/// </summary>
public static class TitleDebugPanel
{
    public const string ObjectName = "PopupDebug";

    public sealed record Parts(SceneObject Panel, UIButton ButtonServer, UIButton ButtonClient, UIInputField InputIp, UIButton ButtonSetIp);

    public static Parts Build(SceneObject canvas)
    {
        var panel = UIBuild.Image(canvas, ObjectName, TitleStyle.Panel);
        panel.CornerRadius = 10f;
        panel.OutlineThickness = 1f;
        panel.OutlineColor = TitleStyle.PanelOutline;
        panel.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(250f, 250f));

        var heading = UIBuild.Text(panel.Object, "Heading", "Developer", 22f, TextAlign.Center);
        heading.Color = TitleStyle.PanelHint;
        heading.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(230f, 28f));

        // Each button is 104 wide, so centres at -57 and 57 span -109 to -5 and 5 to 109: a gap of
        // 10 and a total of 218, the width of the controls below.
        var server = Button(panel.Object, "ButtonServer", "Server", new Vector2(-57f, -62f));
        var client = Button(panel.Object, "ButtonClient", "Client", new Vector2(57f, -62f));

        // The default address takes the argument that TitleNameEntry fills with its hint.
        var ip = UIBuild.InputField(panel.Object, "InputIp", NetworkController.DefaultServerAddress, new Vector2(218f, 44f), 22f);
        ip.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(218f, 44f));
        // Same maximum as TitleSettings.IsServerAddress, so typing cannot exceed the length that
        // check accepts.
        ip.CharacterLimit = TitleSettings.MaxServerAddressLength;

        var setIp = Button(panel.Object, "ButtonSetIp", "Set IP", new Vector2(0f, -184f));
        // Widens the helper's 104 to the field's 218; the position stays.
        setIp.GetComponent<UIRect>()!.SizeDelta = new Vector2(218f, 46f);
        return new Parts(panel.Object, server, client, ip, setIp);
    }

    private static UIButton Button(SceneObject panel, string name, string caption, Vector2 position)
    {
        var button = UIBuild.Button(panel, name, caption, new Vector2(104f, 46f), 22f);
        button.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, new Vector2(104f, 46f));
        return button;
    }
}
