using Engine;

namespace StreetPanic;

/// <summary>Builds the advertising object: our advertising service and the controller that shows through it, both
/// configured from the world's settings.</summary>
public static class AdsObjects
{
    public const string ObjectName = "AdsController";

    /// <summary>Makes the object in <paramref name="scene"/>, under <paramref name="parent"/> when given.</summary>
    public static AdsController AddTo(Scene scene, SceneObject? parent = null, StandInAdSettings? serviceSettings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Equip(scene.CreateObject(ObjectName, parent), serviceSettings);
    }

    /// <summary>Puts the service and the controller on an object of a scene; the service's behaviour comes from
    /// <paramref name="serviceSettings"/>, else from the world's settings.</summary>
    public static AdsController Equip(SceneObject obj, StandInAdSettings? serviceSettings = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var settings = (obj.World ?? throw new ArgumentException("The object is not in a world.", nameof(obj))).Settings;
        // The service goes first: the controller looks for it when it is created.
        var service = obj.AddComponent<StandInAdService>();
        if (serviceSettings is not null) service.Settings = serviceSettings;
        var controller = obj.AddComponent<AdsController>();
        controller.Configure(AdsSettings.GameId(settings), AdsSettings.TestMode(settings), AdsSettings.FailWhenUnavailable(settings));
        return controller;
    }
}
