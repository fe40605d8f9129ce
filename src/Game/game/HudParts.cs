using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>The parts of a built HUD that the game controller hands to the local avatar.</summary>
public sealed record HudParts(
    UICanvas Canvas,
    PointerEventTrigger TouchScreen,
    UIRect Axis,
    UIRect AxisHandle,
    UIButton ButtonAttack,
    UIText TextGaugeLife,
    UIImage ImageGaugeLife,
    UIText TextKillCount,
    HitFlash HitFlash,
    DeathBanner DeathBanner);
