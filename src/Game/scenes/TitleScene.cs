using Engine;

namespace Game;

/// <summary>The title screen's scene (stand-in content: its name, the title music and a way to the lobby).</summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Build(Scene scene) =>
        PlaceholderContent.Build(scene, Name, "Title screen", new Color(0.95f, 0.55f, 0.2f), Constant.BgmId.Title, LobbyScene.Name);
}
