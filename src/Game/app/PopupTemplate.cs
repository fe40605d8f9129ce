using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the message popup template by code: a dimmed full-screen backdrop that catches pointers, a panel with
/// the message, and three button groups ("YesNo": Yes, No; "YesNoCancel": Yes, No, Cancel; "Ok": OK), laid out
/// left to right in that order. The template is a detached, inactive object; the hub copies it for each popup.
/// </summary>
public static class PopupTemplate
{
    public static readonly Vector2 PanelSize = new(600f, 300f);
    public static readonly Vector2 ButtonSize = new(160f, 56f);
    private const float ButtonGap = 24f;

    public static SceneObject Build(string name = "Popup")
    {
        var root = new SceneObject(name);
        root.AddComponent<UIRect>().Stretch();
        var backdrop = root.AddComponent<UIImage>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.5f);
        var popup = root.AddComponent<Popup>();

        var panel = UIBuild.Image(root, "Panel", new Color(0.13f, 0.14f, 0.18f, 0.97f));
        panel.CornerRadius = 14f;
        panel.OutlineThickness = 2f;
        panel.OutlineColor = new Color(1f, 1f, 1f, 0.3f);
        panel.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, Vector2.Zero, PanelSize);

        var message = UIBuild.Text(panel.Object, "Message", "", 28f, TextAlign.Center);
        message.WordWrap = true;
        message.Color = Color.White;
        message.GetComponent<UIRect>()!.Stretch(30f, 100f, 30f, 30f);

        var yesNo = Group(panel.Object, "YesNo", ["Yes", "No"]);
        var yesNoCancel = Group(panel.Object, "YesNoCancel", ["Yes", "No", "Cancel"]);
        var ok = Group(panel.Object, "Ok", ["OK"]);
        popup.Bind(yesNo, yesNoCancel, ok, message);

        root.SetActive(false);
        return root;
    }

    private static UIRect Group(SceneObject panel, string name, string[] captions)
    {
        float width = captions.Length * ButtonSize.X + (captions.Length - 1) * ButtonGap;
        var group = UIBuild.Rect(panel, name, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(width, ButtonSize.Y));
        group.Pivot = new Vector2(0.5f, 0f);
        for (int i = 0; i < captions.Length; i++)
        {
            var button = UIBuild.Button(group.Object, "Button" + captions[i], captions[i], ButtonSize, 24f);
            var rect = button.GetComponent<UIRect>()!;
            rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * (ButtonSize.X + ButtonGap), 0f), ButtonSize);
        }
        group.Object.SetActive(false);
        return group;
    }
}
