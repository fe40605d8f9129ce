using Engine;

namespace Game;

/// <summary>Lit shapes, a particle effect, a 3D label and overlay text with Japanese characters.</summary>
public static class EngineDemo
{
    public static void Build(Scene scene) => scene.CreateObject("Root");
}
