using System.Reflection;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Title;

/// <summary>
/// The game booted as the program boots it (headless, stepped by hand) with its account service pointed at a
/// given address, for watching the title screen. Waiting for the account service steps frames in a bounded loop,
/// yielding the thread for a moment between frames so the service's I/O can complete.
/// </summary>
internal sealed class TitleWorld : IDisposable
{
    public const int MaxFrames = 20_000;

    private readonly StartupWorld _inner;

    public TitleWorld(Uri? accountService, SettingsStore? settings = null, params string[] args)
    {
        Settings = settings ?? SettingsStore.InMemory();
        if (accountService is not null) Settings.SetString(AccountSettings.ServiceUrlKey, accountService.ToString());
        _inner = new StartupWorld(args, null, Settings);
        Mbaas.userData = Mbaas.NewPlaceholder();
    }

    public SettingsStore Settings { get; }
    public World World => _inner.World;
    public Audio.LogCapture Log => _inner.Log;
    public string? CurrentScene => _inner.CurrentScene;
    public Engine.Audio.RecordingAudioBackend Audio => _inner.Audio;

    /// <summary>The title screen's controller, once the title scene is loaded.</summary>
    public global::Game.Title? Title => World.FindComponent<global::Game.Title>();
    public global::Game.Title TitleOrFail => Title ?? throw new InvalidOperationException("The title scene is not loaded.");

    public UIButton StartButton => Find<UIButton>(TitleCanvas.StartButtonName);
    public SceneObject NameEntry => FindObject(TitleNameEntry.ObjectName);
    public UIInputField NameField => Find<UIInputField>(TitleNameEntry.FieldName);
    public UIButton NameOk => Find<UIButton>(TitleNameEntry.OkButtonName);
    public SceneObject DebugPanel => FindObject(TitleDebugPanel.ObjectName);
    public UIButton DebugButton(string name) => Find<UIButton>(name);
    public UIInputField IpField => Find<UIInputField>("InputIp");

    public bool NameEntryShown => NameEntry.ActiveInHierarchy;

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
        (string?)typeof(Player).GetField("_staticPlayerName", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);

    public static void ResetClaimedName() =>
        typeof(Player).GetField("_staticPlayerName", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    public void Step(int frames = 1) => _inner.Step(frames);

    /// <summary>Steps until the condition holds; fails the test when it still does not after many frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxFrames; i++)
        {
            if (condition()) return;
            _inner.Step();
            Thread.Sleep(1); // the account service answers on other threads
        }
        Assert.Fail("Timed out waiting for " + what);
    }

    /// <summary>Steps through the start-up until the title is current and the fader clear.</summary>
    public void FinishStartup() => _inner.FinishStartup();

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
        _inner.Dispose();
    }
}
