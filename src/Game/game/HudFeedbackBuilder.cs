using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the HUD's feedback layers: the red flash of a hit taken (built first, so it lies under the other parts)
/// and the death banner (built last, over them; hidden until the player's game ends). Neither catches pointers,
/// so the controls keep working.
/// </summary>
public static class HudFeedbackBuilder
{
    public static HitFlash BuildFlash(SceneObject canvasRoot)
    {
        var flashImage = UIBuild.Image(canvasRoot, "HitFlash", HudStyle.HitFlash.WithAlpha(0f));
        flashImage.RaycastTarget = false;
        flashImage.GetComponent<UIRect>()!.Stretch();
        return flashImage.Object.AddComponent<HitFlash>();
    }

    public static DeathBanner BuildDeathBanner(SceneObject canvasRoot)
    {
        var root = UIBuild.Rect(canvasRoot, "DeathBanner");
        root.Stretch();
        var banner = root.Object.AddComponent<DeathBanner>();
        banner._veil = UIBuild.Image(root.Object, "Veil", HudStyle.DeathVeil.WithAlpha(0f));
        banner._veil.RaycastTarget = false;
        banner._veil.GetComponent<UIRect>()!.Stretch();

        banner._band = UIBuild.Image(root.Object, "Band", HudStyle.DeathBand);
        banner._band.RaycastTarget = false;
        var band = banner._band.GetComponent<UIRect>()!;
        band.AnchorMin = new Vector2(0f, 0.5f);
        band.AnchorMax = new Vector2(1f, 0.5f);
        band.SizeDelta = new Vector2(0f, 150f);
        band.AnchoredPosition = new Vector2(0f, 30f);

        var shadow = banner._captionShadow = UIBuild.Text(banner._band.Object, "CaptionShadow", DeathBanner.Caption, 64f, TextAlign.Center);
        shadow.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(3f, 19f), new Vector2(900f, 80f));
        banner._caption = UIBuild.Text(banner._band.Object, "Caption", DeathBanner.Caption, 64f, TextAlign.Center);
        banner._caption.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, 22f), new Vector2(900f, 80f));
        banner._detail = UIBuild.Text(banner._band.Object, "Detail", "", 28f, TextAlign.Center);
        banner._detail.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, -42f), new Vector2(900f, 40f));
        root.Object.SetActive(false);
        return banner;
    }
}
