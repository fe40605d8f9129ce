using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>Builds the first game's controls hint: a dark band near the top of the screen that takes no pointers.</summary>
public static class ControlsHintLayout
{
    public static readonly Vector2 Size = new(600f, 130f);

    public static ControlsHint Build(SceneObject root)
    {
        var band = UIBuild.Image(root, "ControlsHint", MenuStyle.Hint);
        band.CornerRadius = 12f;
        band.RaycastTarget = false;
        band.GetComponent<UIRect>()!.Place(MenuStyle.TopCentre, MenuStyle.TopCentre, new Vector2(0f, -120f), Size);
        var text = UIBuild.Text(band.Object, "Text", ControlsText.Hint, 19f, TextAlign.Center);
        text.Color = MenuStyle.Label;
        text.LineSpacing = 1.35f;
        text.GetComponent<UIRect>()!.Stretch(16f, 10f, 16f, 10f);
        var hint = root.AddComponent<ControlsHint>();
        hint.Band = band.Object;
        band.Object.SetActive(false);
        return hint;
    }
}
