using Engine;

namespace Game;

/// <summary>The lobby's scene (stand-in content: its name and a way into the game).</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Build(Scene scene) =>
        PlaceholderContent.Build(scene, Name, "Lobby", new Color(0.3f, 0.7f, 0.95f), null, GameScene.Name);
}
