using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>The parts of the title screen's canvas that its controller works with.</summary>
public sealed record TitleParts(
    UIButton ButtonStart,
    SceneObject PopupDebug,
    UIButton ButtonServer,
    UIButton ButtonClient,
    UIInputField InputIp,
    UIButton ButtonSetIp,
    SceneObject PopupPlayerName,
    UIButton ButtonOkPlayerName,
    UIInputField InputFieldPlayerName);
