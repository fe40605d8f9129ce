using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the title screen's canvas: the game's name as title art across the top, a shade along the bottom with
/// the start button on it (not usable until a sign-in succeeds), the first-use name entry and the developer
/// panel (both hidden by the controller when the screen starts). Keys and a gamepad reach its buttons as well.
/// </summary>
public static class TitleCanvas
{
    public const string StartButtonName = "ButtonStart";
    public const string StartCaption = "START";

    public static TitleParts Build(SceneObject root)
    {
        var canvas = UIBuild.Canvas(root, "Canvas");
        BuildTitleArt(canvas.Object);

        BuildBottomShade(canvas.Object);

        var startSize = new Vector2(280f, 72f);
        var shadow = UIBuild.Image(canvas.Object, "ButtonStartShadow", TitleStyle.StartShadow);
        shadow.RaycastTarget = false;
        shadow.CornerRadius = 36f;
        shadow.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 41f), startSize);
        shadow.Object.SetActive(false);
        var start = UIBuild.Button(canvas.Object, StartButtonName, StartCaption, startSize, 40f);
        start.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 48f), startSize);
        var plate = start.GetComponent<UIImage>()!;
        plate.Color = TitleStyle.StartButton;
        plate.CornerRadius = 36f;
        start.Object.GetChild(0).GetComponent<UIText>()!.Color = TitleStyle.StartCaption;
        // Usable only once the player is signed in.
        start.Interactable = false;
        start.Object.AddComponent<TitleStartPulse>().shadow = shadow.GetComponent<UIRect>();

        // The signed-in player's name and kills, above the start button.
        TitlePlayerCard.Build(canvas.Object);

        var debug = TitleDebugPanel.Build(canvas.Object);
        var nameEntry = TitleNameEntry.Build(canvas.Object);
        // Enter or a gamepad's south button presses what can be pressed (the start button, once usable), so the
        // screen works without a pointer too.
        canvas.Object.AddComponent<UINavigationGroup>();
        return new TitleParts(start, debug.Panel, debug.ButtonServer, debug.ButtonClient, debug.InputIp, debug.ButtonSetIp,
            nameEntry.Popup, nameEntry.ButtonOk, nameEntry.InputField);
    }

    // The name in large white letters with a dark outline, on a red plate with a dark edge and a drop shadow.
    private static void BuildTitleArt(SceneObject canvas)
    {
        var art = UIBuild.Rect(canvas, "TitleArt", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(740f, 150f));
        art.Pivot = new Vector2(0.5f, 1f);
        art.Object.AddComponent<TitleArtIntro>();

        var shadow = Plate(art.Object, "Shadow", TitleStyle.TitleShadow, new Vector2(8f, -10f));
        shadow.OutlineThickness = 0f;
        var plate = Plate(art.Object, "Plate", TitleStyle.Accent, Vector2.Zero);
        var shine = UIBuild.Image(plate.Object, "Shine", TitleStyle.Shine);
        shine.RaycastTarget = false;
        shine.CornerRadius = 12f;
        shine.GetComponent<UIRect>()!.Stretch(10f, 80f, 10f, 8f);

        var letters = UIBuild.Rect(art.Object, "Letters").Object;
        const float o = 4f;
        Vector2[] outline = [new(-o, 0f), new(o, 0f), new(0f, -o), new(0f, o), new(-o, -o), new(o, -o), new(-o, o), new(o, o)];
        Letters(letters, "Depth", new Vector2(0f, -8f), TitleStyle.TitleOutline);
        for (int i = 0; i < outline.Length; i++) Letters(letters, "Outline " + i, outline[i], TitleStyle.TitleOutline);
        Letters(letters, "Name", Vector2.Zero, TitleStyle.TitleText);
    }

    // A shade that deepens towards the bottom edge, in bands, so the start button stands out from the city.
    private static void BuildBottomShade(SceneObject canvas)
    {
        const int bands = 8;
        const float bandHeight = 20f;
        var shade = UIBuild.Rect(canvas, "BottomShade");
        for (int i = 0; i < bands; i++)
        {
            float strength = (i + 1) / (float)bands;
            var band = UIBuild.Image(shade.Object, "Band " + i, TitleStyle.BottomShade with { A = TitleStyle.BottomShade.A * strength });
            band.RaycastTarget = false;
            var rect = band.GetComponent<UIRect>()!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.AnchoredPosition = new Vector2(0f, (bands - 1 - i) * bandHeight);
            rect.SizeDelta = new Vector2(0f, bandHeight);
        }
    }

    private static UIImage Plate(SceneObject parent, string name, Color color, Vector2 offset)
    {
        var plate = UIBuild.Image(parent, name, color);
        plate.RaycastTarget = false;
        plate.CornerRadius = 22f;
        plate.OutlineThickness = 4f;
        plate.OutlineColor = TitleStyle.TitleOutline;
        plate.GetComponent<UIRect>()!.Stretch(offset.X, offset.Y, -offset.X, -offset.Y);
        return plate;
    }

    private static void Letters(SceneObject parent, string name, Vector2 offset, Color color)
    {
        var text = UIBuild.Text(parent, name, TitleStyle.GameName, TitleStyle.TitleFontSize, TextAlign.Center);
        text.Color = color;
        text.GetComponent<UIRect>()!.Stretch(offset.X, offset.Y, -offset.X, -offset.Y);
    }
}
