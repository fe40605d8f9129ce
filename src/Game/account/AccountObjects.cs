using Engine;

namespace Game;

/// <summary>
/// Builds the persistent account and advertising objects of the base scene: "Mbaas" with the account service and
/// "AdsController" with the advertising controller and our advertising service.
/// </summary>
public sealed record AccountObjects(Mbaas Mbaas, AdsController Ads)
{
    public const string MbaasObjectName = "Mbaas";

    /// <param name="scene">The base scene.</param>
    /// <param name="parent">The object to put them under; null puts them at the top of the scene.</param>
    /// <param name="gameServerAddress">Reads the game server's address; without an account service address in the
    /// settings, clients look for the account service on that host.</param>
    public static AccountObjects AddTo(Scene scene, SceneObject? parent = null, Func<string?>? gameServerAddress = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var mbaas = scene.CreateObject(MbaasObjectName, parent).AddComponent<Mbaas>();
        mbaas.FollowGameServer(gameServerAddress);
        var ads = AdsObjects.AddTo(scene, parent);
        return new AccountObjects(mbaas, ads);
    }

    /// <summary>The two objects, for the hub to switch off in server mode.</summary>
    public IReadOnlyList<SceneObject> Objects => [Mbaas.Object, Ads.Object];
}
