using Engine;

namespace Game;

/// <summary>Builds the advertising object: our advertising service and the controller that shows through it, both
/// configured from the world's settings.</summary>
public static class AdsObjects
{
    public const string ObjectName = "AdsController";

    public static AdsController AddTo(Scene scene, SceneObject? parent = null, StandInAdSettings? serviceSettings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = scene.World.Settings;
        var obj = scene.CreateObject(ObjectName, parent);
        // The service goes first: the controller looks for it when it is created.
        var service = obj.AddComponent<StandInAdService>();
        if (serviceSettings is not null) service.Settings = serviceSettings;
        var controller = obj.AddComponent<AdsController>();
        controller.Configure(AdsSettings.GameId(settings), AdsSettings.TestMode(settings), AdsSettings.FailWhenUnavailable(settings));
        return controller;
    }
}
