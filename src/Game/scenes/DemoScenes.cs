using Engine;

namespace StreetPanic;

/// <summary>Demo scenes that show what the engine draws ("--demo NAME" opens "Demo:NAME").</summary>
public static partial class DemoScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("Demo:engine", EngineDemo.Build);
        world.Scenes.Register("Demo:popup", PopupDemo.Build);
        world.Scenes.Register(AdDemoScene.SceneName, AdDemoScene.Build);
        WorldDemo.Register(world);
        world.Scenes.Register(ViewerScene.SceneName, ViewerScene.Build);
        CombatDemo.Register(world);
    }
}
