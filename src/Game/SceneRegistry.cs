using Engine;

namespace StreetPanic;

/// <summary>Every scene of the game, by name; each built beside its feature's parts. The demo scenes are the demo program's (src/Game.Demos).</summary>
public static class SceneRegistry
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        world.Scenes.Register(TitleScene.Name, TitleScene.Build);
        world.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(ViewerScene.SceneName, ViewerScene.Build);
    }
}
