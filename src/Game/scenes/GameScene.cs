using Engine;

namespace Game;

/// <summary>The game's scene (stand-in content: its name and a way back to the title).</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene) =>
        PlaceholderContent.Build(scene, Name, "Game", new Color(0.85f, 0.25f, 0.3f), null, TitleScene.Name);
}
