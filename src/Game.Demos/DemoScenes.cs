using Engine;

namespace StreetPanic;

/// <summary>
/// Demo scenes that show what the engine draws and the game's parts ("--demo NAME" opens "Demo:NAME"). Only the demo
/// program (and tests) register them; the shipped game does not carry them. The character viewer is the game's own
/// ("--demo viewer").
/// </summary>
public static class DemoScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("Demo:engine", EngineDemo.Build);
        world.Scenes.Register("Demo:popup", PopupDemo.Build);
        world.Scenes.Register(AdDemoScene.SceneName, AdDemoScene.Build);
        WorldDemo.Register(world);
        CombatDemo.Register(world);
    }
}
