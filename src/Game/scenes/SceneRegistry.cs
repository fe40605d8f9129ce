/*
 * Pairs scene names with the methods that build them, so a transition needs only the name.
 */
using Engine;

namespace StreetPanic;

/// <summary>Every scene of the program, by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        world.Scenes.Register(TitleScene.Name, TitleScene.Build);
        // Title's start button passes this same constant to the transition.
        world.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        DemoScenes.Register(world);
    }
}
