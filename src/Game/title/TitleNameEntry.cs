/*
 * Builds a popup as one object tree: the backdrop is the root, the panel is its child, and the
 * stripe, prompt, field and button sit inside the panel. Build returns the root with the two
 * controls that need handling, and leaves the click handler and visibility to its caller. Colours
 * and the name length come from TitleStyle.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the first-use name entry: a dimmed backdrop that keeps touches off the screen behind it, and a panel
/// with a prompt, the name field and its OK button. The controller shows and hides it as a whole.
/// </summary>
public static class TitleNameEntry
{
    public const string ObjectName = "PopupPlayerName";
    public const string FieldName = "InputFieldPlayerName";
    public const string OkButtonName = "ButtonOkPlayerName";
    public const string Prompt = "Enter your name";
    public const string FieldHint = "Player name";

    public sealed record Parts(SceneObject Popup, UIInputField InputField, UIButton ButtonOk);

    public static Parts Build(SceneObject canvas)
    {
        var backdrop = UIBuild.Image(canvas, ObjectName, TitleStyle.Dim);
        // The backdrop's own object is returned as the popup, so switching it off takes the panel
        // and its contents along.
        var popup = backdrop.Object;

        var panel = UIBuild.Image(popup, "Panel", TitleStyle.Panel);
        panel.CornerRadius = 14f;
        panel.OutlineThickness = 2f;
        panel.OutlineColor = TitleStyle.PanelOutline;
        panel.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, -48f), new Vector2(520f, 232f));

        var stripe = UIBuild.Image(panel.Object, "Stripe", TitleStyle.Accent);
        // Decoration only, so it must not catch pointer input.
        stripe.RaycastTarget = false;
        stripe.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(480f, 5f));

        var prompt = UIBuild.Text(panel.Object, "Prompt", Prompt, 30f, TextAlign.Center);
        prompt.Color = TitleStyle.PanelText;
        prompt.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(480f, 40f));

        var field = UIBuild.InputField(panel.Object, FieldName, FieldHint, new Vector2(400f, 56f), 28f);
        field.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, 10f), new Vector2(400f, 56f));
        // Caps the length while typing; it does not reject an empty name.
        field.CharacterLimit = TitleStyle.PlayerNameLimit;

        var ok = UIBuild.Button(panel.Object, OkButtonName, "OK", new Vector2(160f, 56f), 26f);
        // In the 232-high panel the button covers 22 to 78 from the bottom, and the field, centred
        // at 116 + 10 = 126, starts at 98, leaving 20 between them.
        ok.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(160f, 56f));
        // Recolours the button's image after creation, sharing the start button's colour, so a
        // change there shows here too.
        ok.GetComponent<UIImage>()!.Color = TitleStyle.StartButton;

        return new Parts(popup, field, ok);
    }
}
