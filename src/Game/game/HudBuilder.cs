using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the game scene's HUD on its own canvas: the screen-wide touch area with the stick (base and knob) at
/// the lower left, the status panel with the life gauge and the kill counter at the upper left, and the
/// attack button at the lower right. Later siblings lie on top, so the button takes its touches before the
/// touch area does.
/// </summary>
public static class HudBuilder
{
    public const string CanvasName = "HudCanvas";

    public static HudParts Build(SceneObject parent)
    {
        var canvas = UIBuild.Canvas(parent, CanvasName);
        var root = canvas.Object;

        // The red flash of a hit taken lies under everything else, which stays clear to read.
        var flash = HudFeedbackBuilder.BuildFlash(root);
        var touch = UIBuild.Rect(root, "TouchScreen").Object.AddComponent<PointerEventTrigger>();
        var (axis, handle) = BuildStick(touch.Object);
        touch.Object.AddComponent<HudStickHome>().Axis = axis;
        var (lifeText, lifeImage, killText) = BuildStatus(root);
        var attack = BuildAttackButton(root);
        // The death banner lies over everything.
        var banner = HudFeedbackBuilder.BuildDeathBanner(root);
        return new HudParts(canvas, touch, axis, handle, attack, lifeText, lifeImage, killText, flash, banner);
    }

    // The base sits in the touch area's local space, anchored at its centre: a touch moves it under the finger.
    private static (UIRect Axis, UIRect Handle) BuildStick(SceneObject touchArea)
    {
        var axis = UIBuild.Rect(touchArea, "Axis");
        axis.Place(UIBuild.Center, UIBuild.Center, HudLayout.StickRest, new Vector2(HudLayout.StickBaseSize));
        var baseCircle = axis.Object.AddComponent<HudCircle>();
        baseCircle.Fill = HudStyle.StickBase;
        baseCircle.Ring = HudStyle.StickRing;
        baseCircle.RingWidth = 3f;
        baseCircle.PressedShade = 1f;

        var handle = UIBuild.Rect(axis.Object, "Handle");
        handle.Place(UIBuild.Center, UIBuild.Center, Vector2.Zero, new Vector2(HudLayout.StickKnobSize));
        var knob = handle.Object.AddComponent<HudCircle>();
        knob.Fill = HudStyle.StickKnob;
        knob.Ring = HudStyle.StickKnobRing;
        knob.RingWidth = 3f;
        knob.ShadowOffset = 3f;
        return (axis, handle);
    }

    private static (UIText Life, UIImage Gauge, UIText Kills) BuildStatus(SceneObject root)
    {
        var panel = UIBuild.Image(root, "Status", HudStyle.Panel);
        panel.CornerRadius = 12f;
        panel.RaycastTarget = false;
        panel.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(14f, -14f), new Vector2(300f, 88f));
        var p = panel.Object;

        var hp = UIBuild.Text(p, "LabelLife", "HP", 22f, TextAlign.Left);
        hp.Color = HudStyle.Label;
        Place(hp, new Vector2(16f, -10f), new Vector2(40f, 30f));

        var back = UIBuild.Image(p, "GaugeBack", HudStyle.GaugeBack);
        back.CornerRadius = 7f;
        back.RaycastTarget = false;
        Place(back, new Vector2(58f, -14f), new Vector2(150f, 22f));
        var gauge = UIBuild.Image(back.Object, "GaugeLife", HudStyle.LifeHigh);
        gauge.GetComponent<UIRect>()!.Stretch(3f, 3f, 3f, 3f);
        gauge.CornerRadius = 5f;
        gauge.FillMethod = ImageFillMethod.Horizontal;
        gauge.FillAmount = 1f;
        gauge.RaycastTarget = false;

        var life = UIBuild.Text(p, "TextLife", HudLayout.InitialLifeText, 24f, TextAlign.Right);
        life.Color = HudStyle.Value;
        Place(life, new Vector2(214f, -8f), new Vector2(72f, 30f));

        var reticle = UIBuild.Rect(p, "IconKill");
        Place(reticle, new Vector2(16f, -50f), new Vector2(28f, 28f));
        reticle.Object.AddComponent<HudReticleIcon>().Color = HudStyle.KillIcon;
        var kills = UIBuild.Text(p, "TextKillCount", HudLayout.InitialKillText, 28f, TextAlign.Left);
        kills.Color = HudStyle.Value;
        Place(kills, new Vector2(54f, -46f), new Vector2(232f, 34f));
        return (life, gauge, kills);
    }

    private static UIButton BuildAttackButton(SceneObject root)
    {
        var rect = UIBuild.Rect(root, "ButtonAttack");
        rect.Place(UIBuild.BottomRight, UIBuild.Center, HudLayout.AttackCenter, new Vector2(HudLayout.AttackSize));
        var circle = rect.Object.AddComponent<HudCircle>();
        circle.Fill = HudStyle.Attack;
        circle.Ring = HudStyle.AttackRing;
        circle.RingWidth = 4f;
        circle.ShadowOffset = 4f;
        var button = rect.Object.AddComponent<UIButton>();

        var icon = UIBuild.Rect(rect.Object, "Icon");
        icon.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, 14f), new Vector2(76f));
        icon.Object.AddComponent<HudSwordIcon>().Color = HudStyle.Icon;
        var caption = UIBuild.Text(rect.Object, "Text", "ATTACK", 19f, TextAlign.Center);
        caption.Color = HudStyle.Icon;
        caption.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, -42f), new Vector2(120f, 24f));
        return button;
    }

    private static void Place(Component part, Vector2 topLeft, Vector2 size) =>
        part.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, topLeft, size);
}
