using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The controller of the title screen: points the network controller at the default server, signs the device in
/// (asking for a name and signing up on first use), hands the signed-in name to the next local avatar, plays the
/// title music and, once signed in, lets the start button lead through one advertisement into the lobby. It also
/// answers the developer panel's buttons.
/// </summary>
public sealed partial class Title : Component
{
    private UIButton? _buttonStart;
    private SceneObject? _popupDebug;
    private UIButton? _buttonServer;
    private UIButton? _buttonClient;
    private UIInputField? _inputIp;
    private UIButton? _buttonSetIp;
    private SceneObject? _popupPlayerName;
    private UIButton? _buttonOkPlayerName;
    private UIInputField? _inputFieldPlayerName;
    [NotCopied] private RoutineHandle? _processSignin;
    [NotCopied] private bool _isCompletePlayerName;
    [NotCopied] private bool _isSignin;
    // Set from a start press until its advertisement reports back: a second press meanwhile would ask for another.
    [NotCopied] private bool _isWaitingForAds;

    /// <summary>Connects the controller to the parts of its scene (the scene does this when it is built).</summary>
    public void Setup(TitleParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _buttonStart = parts.ButtonStart;
        _popupDebug = parts.PopupDebug;
        _buttonServer = parts.ButtonServer;
        _buttonClient = parts.ButtonClient;
        _inputIp = parts.InputIp;
        _buttonSetIp = parts.ButtonSetIp;
        _popupPlayerName = parts.PopupPlayerName;
        _buttonOkPlayerName = parts.ButtonOkPlayerName;
        _inputFieldPlayerName = parts.InputFieldPlayerName;
    }

    /// <summary>A sign-in has succeeded and the start button is usable.</summary>
    public bool IsSignin => _isSignin;

    /// <summary>The most recently started sign-in routine.</summary>
    public RoutineHandle? SigninRoutine => _processSignin;

    protected override void OnEnabled()
    {
        _popupDebug?.SetActive(true);
        _popupPlayerName?.SetActive(false);
    }

    protected override void OnStarted()
    {
        _popupDebug?.SetActive(false);
        if (NetworkController.instance is { } network) network.serverAddress = TitleSettings.DefaultServerAddress(World.Settings);
        // Back from a game whose local server was killed: a new one, before signing in to its account service.
        LocalServerStarter.RestartIfEnded(World);
        _processSignin = StartRoutine(ProcessSignin());
        StartRoutine(LocalServerNotice.Watch());
        if (_buttonOkPlayerName is not null) AppController.AddButtonClickEvent(_buttonOkPlayerName, OnButtonClick);
        if (_buttonStart is not null) AppController.AddButtonClickEvent(_buttonStart, OnButtonClick);
        // Enter in the name field does what the OK button does.
        _inputFieldPlayerName?.OnSubmit.AddListener(_ => { if (_buttonOkPlayerName is { } ok) OnButtonClick(ok); });
        if (!AppMode.IsServer(World)) AudioController.Instance?.PlayBgm(Constant.BgmId.Title);
    }

    /// <summary>The click handler of every button of the screen; the first button that matches decides.</summary>
    public void OnButtonClick(UIButton button)
    {
        if (button is null) return;
        if (ReferenceEquals(button, _buttonOkPlayerName))
        {
            _isCompletePlayerName = true;
        }
        else if (ReferenceEquals(button, _buttonServer))
        {
            _popupDebug?.SetActive(false);
            if (NetworkController.instance is { } network) network.isServerMode = true;
        }
        else if (ReferenceEquals(button, _buttonClient))
        {
            _popupDebug?.SetActive(false);
            // A sign-in already running goes on beside the new one.
            _processSignin = StartRoutine(ProcessSignin());
        }
        else if (ReferenceEquals(button, _buttonSetIp))
        {
            var address = _inputIp?.Text ?? "";
            World.Settings.SetString(TitleSettings.IPAddressKey, address);
            if (NetworkController.instance is { } network) network.serverAddress = address;
        }
        else if (ReferenceEquals(button, _buttonStart))
        {
            OnStartPressed();
        }
    }

    private void OnStartPressed()
    {
        if (_isWaitingForAds || AdsController.instance is not { } ads) return;
        _isWaitingForAds = true;
        // Finished, skipped or failed: every result leads on to the lobby.
        ads.ShowAds(_ =>
        {
            _isWaitingForAds = false;
            AppController.Transition(LobbyScene.Name);
        });
    }
}
