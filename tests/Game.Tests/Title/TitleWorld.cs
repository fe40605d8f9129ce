using System.Reflection;
using Engine;
using Engine.Net.Transport;
using Engine.UI;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>
/// The game booted as the program boots it (stepped by hand, headless unless asked) with its account service
/// pointed at a given address, for watching the title screen. Waiting for the account service steps frames in a
/// bounded loop, yielding the thread for a moment between frames so the service's I/O can complete. Networking
/// goes over memory. Disposing destroys every object, so the single instances are gone before the next test.
/// </summary>
internal sealed class TitleWorld : IDisposable
{
    public const int MaxFrames = 20_000;
    public const float Dt = 1f / 60f;

    private readonly MemoryNetwork _network = new(seed: 1);

    /// <param name="accountService">Where the account service is; null leaves the settings as they are.</param>
    /// <param name="headless">False makes a world that would draw: the city is built and advertisements can show.</param>
    /// <param name="botFingers">Gives the world a bot's fingers and keyboard before it boots (see <see cref="AddBot"/>).</param>
    public TitleWorld(Uri? accountService, SettingsStore? settings = null, string[]? args = null, bool headless = true, bool botFingers = false)
    {
        Settings = settings ?? SettingsStore.InMemory();
        if (accountService is not null) Settings.SetString(AccountSettings.ServiceUrlKey, accountService.ToString());
        Log = new LogCapture();
        var commandLine = new CommandLine(args ?? []);
        World = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = headless, Settings = Settings });
        Host = new ManualHost(World);
        if (botFingers) BotSetup.Prepare(World);
        GameBoot.Boot(World, LaunchOptions.Parse(commandLine));
        if (NetworkController.instance is { } network)
            network.TransportFactory = (_, transportSettings) => _network.CreateTransport(transportSettings);
        Mbaas.userData = Mbaas.NewPlaceholder();
    }

    public SettingsStore Settings { get; }
    public World World { get; }
    public ManualHost Host { get; }
    public LogCapture Log { get; }
    public string? CurrentScene => TransitionController.Instance?.CurretSceneName;
    public Engine.Audio.RecordingAudioBackend Audio => (Engine.Audio.RecordingAudioBackend)World.Audio;
    public AppController Hub => AppController.Instance ?? throw new InvalidOperationException("no hub");

    /// <summary>The title screen's controller, once the title scene is loaded.</summary>
    public global::StreetPanic.Title? Title => World.FindComponent<global::StreetPanic.Title>();
    public global::StreetPanic.Title TitleOrFail => Title ?? throw new InvalidOperationException("The title scene is not loaded.");

    public UIButton StartButton => Find<UIButton>(TitleCanvas.StartButtonName);
    public SceneObject NameEntry => FindObject(TitleNameEntry.ObjectName);
    public UIInputField NameField => Find<UIInputField>(TitleNameEntry.FieldName);
    public UIButton NameOk => Find<UIButton>(TitleNameEntry.OkButtonName);
    public SceneObject DebugPanel => FindObject(TitleDebugPanel.ObjectName);
    public UIButton DebugButton(string name) => Find<UIButton>(name);
    public UIInputField IpField => Find<UIInputField>("InputIp");

    public bool NameEntryShown => NameEntry.ActiveInHierarchy;

    /// <summary>A bot brain in the base scene playing the title with the skill.</summary>
    public BotBrain AddBot(IBotSkill skill) =>
        World.Scenes.GetSceneByName(MainScene.Name)!.CreateObject("TestBot").AddComponent<BotBrain>().AddSkill(skill);

    /// <summary>The popups the hub opened, oldest first.</summary>
    public IReadOnlyList<Popup> Popups
    {
        get
        {
            var root = World.FindObject("PopupRoot") ?? throw new InvalidOperationException("no popup root");
            var list = new List<Popup>();
            for (int i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).GetComponent<Popup>() is { } popup) list.Add(popup);
            return list;
        }
    }

    public IEnumerable<Popup> OpenPopups => Popups.Where(p => p.Object.ActiveSelf);

    public bool IsOpen(string message) => OpenPopups.Any(p => p.Message == message);

    /// <summary>Clicks the OK button of the open popup with the message.</summary>
    public void ClickPopupOk(string message)
    {
        var popup = OpenPopups.Last(p => p.Message == message);
        var ok = popup.GroupOf(Popup.Style.Ok)!.Object.GetComponentsInChildren<UIButton>()[0];
        ok.Click();
    }

    /// <summary>The name the next local avatar will claim, as the title handed it over.</summary>
    public static string? ClaimedName() =>
        (string?)typeof(Player).GetProperty("_staticPlayerName", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);

    public static void ResetClaimedName() =>
        typeof(Player).GetProperty("_staticPlayerName", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    public void Step(int frames = 1) => Host.StepFrames(frames, Dt);

    /// <summary>Steps until the condition holds; fails the test when it still does not after many frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxFrames; i++)
        {
            if (condition()) return;
            Host.Step(Dt);
            Thread.Sleep(1); // the account service answers on other threads
        }
        Assert.Fail("Timed out waiting for " + what);
    }

    /// <summary>Steps through the start-up until the title is current and the fader clear.</summary>
    public void FinishStartup() => StepUntilSceneIsIn(TitleScene.Name);

    /// <summary>Steps until the scene is current, its load done and the fader clear.</summary>
    public void StepUntilSceneIsIn(string sceneName) => Assert.True(
        Host.StepUntil(() => CurrentScene == sceneName && Hub.FaderAlpha == 0f && TransitionController.Instance is { IsLoading: false }, 600, Dt),
        sceneName + " was not reached");

    /// <summary>Steps until the title has shown the name entry (a first use).</summary>
    public void StepUntilNameEntry()
    {
        FinishStartup();
        StepUntil(() => NameEntryShown, "the name entry");
    }

    public void StepUntilSignedIn() => StepUntil(() => Title is { IsSignin: true }, "the sign-in");

    /// <summary>Types a name into the name field and presses its OK button.</summary>
    public void EnterName(string name)
    {
        NameField.Text = name;
        NameOk.Click();
    }

    private SceneObject FindObject(string name)
    {
        var scene = World.Scenes.GetSceneByName(TitleScene.Name) ?? throw new InvalidOperationException("no title scene");
        foreach (var root in scene.RootObjects)
            if (Find(root, name) is { } found) return found;
        throw new InvalidOperationException("no object " + name);
    }

    private T Find<T>(string name) where T : Component =>
        FindObject(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.ChildCount; i++)
            if (Find(obj.GetChild(i), name) is { } found) return found;
        return null;
    }

    public void Dispose()
    {
        ResetClaimedName();
        foreach (var scene in World.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                World.DestroyImmediate(root);
        Log.Dispose();
    }
}
