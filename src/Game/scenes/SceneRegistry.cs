using Engine;

namespace Game;

/// <summary>Every scene of the program, by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(World world)
    {
        // The base scene and the content scenes are registered by the shell once it exists.
        world.Scenes.Register("Main", static scene => scene.CreateObject("Root"));
        DemoScenes.Register(world);
    }
}
