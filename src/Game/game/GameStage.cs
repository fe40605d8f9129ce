using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>Builds the city into the game scene from its data file; a file that cannot be used leaves an empty stage.</summary>
public static class GameStage
{
    public static StageInstance? Build(Scene scene, SceneObject parent, out SceneObject stageObject, out SceneObject spawnRoot)
    {
        StageData data;
        try
        {
            data = StageLoader.Load(scene.World.Resources);
        }
        catch (StageFormatException e)
        {
            // The scene still works (HUD, roles); the avatar then starts from the one spawn point at the origin.
            Log.Error("GameStage: the city cannot be built: " + e.Message);
            var empty = scene.CreateObject("City", parent);
            stageObject = scene.CreateObject("Geometry", empty);
            spawnRoot = scene.CreateObject("SpawnPoints", empty);
            scene.CreateObject("SpawnPoint 0", spawnRoot).LocalPosition = Vector3.Zero;
            spawnRoot.AddComponent<SwapnPointSetter>();
            return null;
        }
        var city = StageBuilder.Build(data, scene, parent);
        stageObject = city.Geometry;
        spawnRoot = city.SpawnPointRoot;
        spawnRoot.AddComponent<SwapnPointSetter>();
        return city;
    }
}
