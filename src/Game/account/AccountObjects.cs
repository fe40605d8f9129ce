using Engine;

namespace StreetPanic;

/// <summary>
/// Builds the persistent account and advertising objects of the base scene: "Mbaas" with the account service and
/// "AdsController" with the advertising controller and our advertising service.
/// </summary>
public sealed record AccountObjects(Mbaas Mbaas, AdsController Ads)
{
    public const string MbaasObjectName = "Mbaas";

    /// <summary>Makes the two objects in <paramref name="scene"/>, under <paramref name="parent"/> when given.</summary>
    /// <param name="gameServerAddress">Reads the game server's address; without an account service address in the
    /// settings, clients look for the account service on that host.</param>
    public static AccountObjects AddTo(Scene scene, SceneObject? parent = null, Func<string?>? gameServerAddress = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Equip(scene.CreateObject(MbaasObjectName, parent), scene.CreateObject(AdsObjects.ObjectName, parent), gameServerAddress);
    }

    /// <summary>Puts the components on objects the scene already made for them. In a "-server" run the account
    /// object also hosts the account service (see <see cref="AccountServiceHosting"/>).</summary>
    public static AccountObjects Equip(SceneObject accountObject, SceneObject adsObject, Func<string?>? gameServerAddress = null)
    {
        ArgumentNullException.ThrowIfNull(accountObject);
        ArgumentNullException.ThrowIfNull(adsObject);
        accountObject.AddComponent<AccountServiceHosting>();
        var mbaas = accountObject.AddComponent<Mbaas>();
        mbaas.FollowGameServer(gameServerAddress);
        return new AccountObjects(mbaas, AdsObjects.Equip(adsObject));
    }

    /// <summary>The two objects, for the hub to switch off in server mode.</summary>
    public IReadOnlyList<SceneObject> Objects => [Mbaas.Object, Ads.Object];
}
