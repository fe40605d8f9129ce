using Engine;
using Engine.UI;

namespace StreetPanic.Tests.Account;

/// <summary>
/// A stepped client world with the hub (popup template and root) and the account service component, talking to a
/// real account service. Waiting for that service steps frames in a bounded loop, yielding the thread for a
/// moment between frames so the service's I/O can complete.
/// </summary>
internal sealed class MbaasTestWorld : IDisposable
{
    public const int MaxFrames = 20_000;

    private SceneObject? _mbaasObject;

    public MbaasTestWorld(SettingsStore settings, Uri? serviceUrl, bool withHub = true, bool withMbaas = true)
    {
        Settings = settings;
        if (serviceUrl is not null) settings.SetString(AccountSettings.ServiceUrlKey, serviceUrl.ToString());
        World = new World(new WorldOptions { Settings = settings, IsHeadless = true });
        Host = new ManualHost(World);
        World.Scenes.Register("Main", scene => Build(scene, withHub, withMbaas));
        World.Scenes.Register("Title", _ => { });
        World.Boot("Main");
        Mbaas.userData = Mbaas.NewPlaceholder();
        Host.Step();
    }

    public SettingsStore Settings { get; }
    public World World { get; }
    public ManualHost Host { get; }
    public UIRect? PopupRoot { get; private set; }
    public Mbaas? Account => _mbaasObject?.GetComponent<Mbaas>();

    public int PopupCount => PopupRoot?.Object.ChildCount ?? 0;

    /// <summary>The popups opened under the hub's popup root, oldest first.</summary>
    public IReadOnlyList<Popup> Popups
    {
        get
        {
            var list = new List<Popup>();
            if (PopupRoot is null) return list;
            for (int i = 0; i < PopupRoot.Object.ChildCount; i++)
                if (PopupRoot.Object.GetChild(i).GetComponent<Popup>() is { } popup) list.Add(popup);
            return list;
        }
    }

    public Popup? PopupWith(string message) => Popups.LastOrDefault(p => p.Message == message);

    public static bool IsOpen(Popup? popup) => popup is not null && popup.Object.ActiveSelf;

    /// <summary>Steps frames until the condition holds; fails the test when it still does not after many frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
            Thread.Sleep(1); // the account service answers on other threads
        }
        Assert.Fail("Timed out waiting for " + what);
    }

    public int Signin()
    {
        int? code = null;
        Mbaas.Signin(c => code = c);
        StepUntil(() => code.HasValue, "Signin");
        return code!.Value;
    }

    public int Signup(string playerName)
    {
        int? code = null;
        Mbaas.Signup(playerName, c => code = c);
        StepUntil(() => code.HasValue, "Signup");
        return code!.Value;
    }

    public int Save(bool isPopup)
    {
        int? code = null;
        Mbaas.SaveUserData(c => code = c, isPopup);
        StepUntil(() => code.HasValue, "SaveUserData");
        return code!.Value;
    }

    public void Dispose()
    {
        if (_mbaasObject is { IsDestroyed: false } obj)
        {
            World.Destroy(obj);
            Host.Step();
        }
    }

    private void Build(Scene scene, bool withHub, bool withMbaas)
    {
        if (withHub)
        {
            var hub = scene.CreateObject("AppController").AddComponent<AppController>();
            scene.CreateObject("TransitionController").AddComponent<TransitionController>();
            var mainPage = scene.CreateObject("MainPage");
            var canvas = UIBuild.Canvas(scene, "AppCanvas", 100);
            PopupRoot = UIBuild.Rect(canvas.Object, "PopupRoot");
            var fader = UIBuild.Image(canvas.Object, "ImageFader", Color.Black);
            hub.Setup(mainPage, fader, [], "Title", PopupTemplate.Build(), PopupRoot);
        }
        if (withMbaas)
        {
            _mbaasObject = scene.CreateObject(AccountObjects.MbaasObjectName);
            _mbaasObject.AddComponent<Mbaas>();
        }
    }
}
