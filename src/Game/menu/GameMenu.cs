using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The menu that Escape (or a gamepad's Start) opens on every screen of the client but an advertisement (it would
/// sit unseen beneath it): Resume, Settings, Controls, Leave game (in the lobby and the game: back to the title
/// through the normal fade, leaving the server cleanly) and Quit (after a confirmation; the program ends as a
/// closed window does, stopping a local server it started). The game is online and does not pause, but while the
/// menu is open the avatar's controls are held
/// and the dimmed backdrop takes every pointer, so nothing reaches the stick or the attack button. Escape, the
/// east button or Back step out of a screen and then close the menu; Start closes it from anywhere. The menu
/// lives in the base scene on a canvas of its own, below the hub's popups and fader, together with the frame
/// rate read-out and the first game's controls hint. While it is open its canvas comes in front of the hub's, so
/// a popup that is up (a sign-in retry, say) cannot hide the way to the settings; its own quit question, a hub
/// popup, sends it back behind while it asks.
/// </summary>
public sealed class GameMenu : Component
{
    /// <summary>Above the content scenes' canvases, below the hub's (its popups, the fader) at 100.</summary>
    public const int CanvasOrder = 50;
    /// <summary>While open: in front of the hub's canvas (100), below the log viewer's (1000).</summary>
    public const int OpenCanvasOrder = 500;
    public const string OpenLogLine = "Menu:open";
    public const string ClosedLogLine = "Menu:closed";
    public const string QuitLogLine = "Menu:quit";
    public const string LeaveLogLine = "Menu:leave game";
    public const string QuitAskedLogLine = "Menu:quit asked";
    public const string QuitDeclinedLogLine = "Menu:quit declined";
    public const string QuitQuestion = "Quit the game?";
    /// <summary>Followed by the page's name when the menu turns to another page while open.</summary>
    public const string PageLogPrefix = "Menu:page ";

    public enum Page { Closed, Main, Settings, Controls }

    [NotCopied] private GameMenuParts? _parts;
    private LogViewer? _logViewer;
    [NotCopied] private Page _page = Page.Closed;
    [NotCopied] private Popup? _quitPopup;

    public GameMenuParts? parts => _parts;
    public Page page => _page;
    public bool IsOpen => _page != Page.Closed;
    /// <summary>The quit confirmation while it is up.</summary>
    public Popup? quitPopup => _quitPopup is { } p && IsAlive(p) && p.Object.ActiveSelf ? p : null;

    /// <summary>Connects the menu to the log viewer it steps aside for and whose button it shows or hides.</summary>
    public void Setup(LogViewer? logViewer) => _logViewer = logViewer;

    protected override void OnCreated()
    {
        _parts ??= GameMenuLayout.Build(Object);
        var p = _parts;
        p.Resume.OnClick.AddListener(Close);
        p.Settings.OnClick.AddListener(() => Show(Page.Settings));
        p.Controls.OnClick.AddListener(() => Show(Page.Controls));
        p.Leave.OnClick.AddListener(LeaveGame);
        p.Quit.OnClick.AddListener(AskQuit);
        p.MainPanel.OnCancel.AddListener(Close);
        p.ControlsBack.OnClick.AddListener(() => Show(Page.Main));
        p.ControlsPanel.OnCancel.AddListener(() => Show(Page.Main));
        p.SettingsScreen.onBack = () => Show(Page.Main);
        p.SettingsScreen.onFrameRateShown = shown => p.FrameRate.Object.SetActive(shown);
        p.SettingsScreen.onLogButtonShown = shown => { if (_logViewer is { } viewer && IsAlive(viewer)) viewer.BadgeHidden = !shown; };
        p.FrameRate.Object.SetActive(MenuSettings.ShowFrameRate(World.Settings));
    }

    protected override void OnDisabled() => Hold(false);

    protected override void OnDestroyed() => Hold(false);

    protected override void OnFrame()
    {
        var input = World.Input;
        // Escape ends the typing in a field first; the menu waits for the next one.
        if (UIEventSystem.Of(World).Focused is not null) return;
        if (!IsOpen && AdsController.instance?.Service is { IsShowing: true } && _logViewer is not { IsOpen: true })
        {
            // An advertisement covers the screen: a menu opened now would sit unseen beneath it and take its keys.
            _ = input.TakeGamepadButtonPress(GamepadButton.Start);
            _ = input.TakeKeyPress(Key.Escape);
            return;
        }
        if (input.TakeGamepadButtonPress(GamepadButton.Start))
        {
            if (IsOpen) Close(); else Open();
        }
        else if (input.TakeKeyPress(Key.Escape))
        {
            // The log viewer, if it is open, is in front: it goes first.
            if (_logViewer is { IsOpen: true } viewer) viewer.Collapse();
            else if (!IsOpen) Open();
            else Show(_page == Page.Main ? Page.Closed : Page.Main);
        }
        if (IsOpen) ShowLeaveWhereItApplies();
        PlaceCanvas();
    }

    private void PlaceCanvas()
    {
        if (_parts is { } p) p.Canvas.SortOrder = IsOpen && quitPopup is null ? OpenCanvasOrder : CanvasOrder;
    }

    public void Open() => Show(Page.Main);

    public void Close() => Show(Page.Closed);

    /// <summary>Shows one page of the menu (or closes it), and holds the avatar's controls while it is open.</summary>
    public void Show(Page page)
    {
        if (_parts is not { } p) return;
        var was = _page;
        _page = page;
        p.MenuRoot.SetActive(page != Page.Closed);
        // The panel shown last takes the keys: switch the others off before it comes on.
        p.SettingsScreen.Object.SetActive(false);
        p.ControlsPanel.Object.SetActive(false);
        p.MainPanel.Object.SetActive(false);
        ShowLeaveWhereItApplies();
        switch (page)
        {
            case Page.Main:
                p.MainPanel.Object.SetActive(true);
                // Back from a page, its button stays selected.
                if (was == Page.Settings) p.MainPanel.Select(p.Settings);
                else if (was == Page.Controls) p.MainPanel.Select(p.Controls);
                break;
            case Page.Settings:
                p.SettingsScreen.Object.SetActive(true);
                break;
            case Page.Controls:
                p.ControlsPanel.Object.SetActive(true);
                break;
        }
        Hold(page != Page.Closed);
        PlaceCanvas();
        if (was == Page.Closed && page != Page.Closed) Log.Info(OpenLogLine);
        else if (was != Page.Closed && page == Page.Closed) Log.Info(ClosedLogLine);
        else if (was != page) Log.Info(PageLogPrefix + page);
    }

    /// <summary>Leave game is offered only where there is a game to leave: in the lobby and the game.</summary>
    private void ShowLeaveWhereItApplies()
    {
        if (_parts is not { } p) return;
        var scene = TransitionController.Instance?.CurretSceneName;
        bool inGame = scene is LobbyScene.Name or GameScene.Name;
        if (p.Leave.Object.ActiveSelf == inGame) return;
        p.Leave.Object.SetActive(inGame);
        if (p.MainPanel.GetComponent<UIRect>() is { } panel) panel.SizeDelta = GameMenuLayout.MainPanelSize(inGame ? 5 : 4);
    }

    private void LeaveGame()
    {
        Close();
        Log.Info(LeaveLogLine);
        ReturnToTitle.Go();
    }

    private void AskQuit()
    {
        var popup = AppController.AddPopupCommonMessage(QuitQuestion, Popup.Style.YesNo, (popup, _, index) =>
        {
            if (index == 0) Quit();
            else Decline(popup);
        });
        if (popup is null)
        {
            // Without the hub there is nothing to ask the question with.
            Quit();
            return;
        }
        // The question takes the keys from the menu while it is up: Enter answers, Escape says no.
        var keys = popup.GetComponent<UINavigationGroup>() ?? popup.Object.AddComponent<UINavigationGroup>();
        keys.OnCancel.AddListener(() => Decline(popup));
        _quitPopup = popup;
        PlaceCanvas();
        Log.Info(QuitAskedLogLine);
    }

    private static void Decline(Popup popup)
    {
        popup.Close();
        Log.Info(QuitDeclinedLogLine);
    }

    private void Quit()
    {
        _quitPopup?.Close();
        Log.Info(QuitLogLine);
        Hold(false);
        World.RequestQuit();
    }

    private void Hold(bool held)
    {
        if (HasWorld) PlayerInputHold.Of(World).Set(this, held);
    }
}
