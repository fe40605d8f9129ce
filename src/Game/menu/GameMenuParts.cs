using Engine.UI;

namespace StreetPanic;

/// <summary>The parts of the menu's canvas that the menu component works with.</summary>
public sealed record GameMenuParts(
    UICanvas Canvas,
    Engine.SceneObject MenuRoot,
    UINavigationGroup MainPanel,
    UIButton Resume,
    UIButton Settings,
    UIButton Controls,
    UIButton Leave,
    UIButton Quit,
    SettingsScreen SettingsScreen,
    UINavigationGroup ControlsPanel,
    UIButton ControlsBack,
    UIText FrameRate,
    ControlsHint Hint);
