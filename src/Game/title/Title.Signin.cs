using System.Collections;
using Engine;

namespace StreetPanic;

public sealed partial class Title
{
    public const string SigninRetryMessage = "Signin Faild! Retry?";
    public const string SignupRetryMessage = "Signup Faild! Retry?";
    /// <summary>The saved account could not be read: OK goes on to make a new one.</summary>
    public const string SavedAccountUnreadableMessage = "The saved account could not be read. OK makes a new one.";
    /// <summary>The name handed on should a sign-in end without a record (it no longer does: a missing record is written),
    /// and the name the title card and the settings screen show for an account whose record has an empty one.</summary>
    public const string NamelessPlayerName = "AAA";
    public const string LoginLogPrefix = "Login playerName:";
    /// <summary>Logged when the first-use name entry opens.</summary>
    public const string NameEntryLogLine = "NameEntry:shown";
    /// <summary>How long a sign-in waits for a local server that is still starting before it tries anyway.</summary>
    public const float LocalServerWaitSeconds = 30f;

    /// <summary>The name a signed-in player's record goes by on the screens: its own, or <see cref="NamelessPlayerName"/> when empty.</summary>
    public static string ShownName(Mbaas.UserData record) => record.playerName is { Length: > 0 } name ? name : NamelessPlayerName;

    /// <summary>What a callback of the account service delivered to the waiting routine.</summary>
    private sealed class SigninResult
    {
        public bool isResult;
        public int state;
    }

    /// <summary>Logged when a signed-in account turns out to have no record, before the name entry opens.</summary>
    public const string MissingRecordLogLine = "Signin: the account has no record; asking for the name to write one";

    private enum SigninStep
    {
        Signin,
        NameEntry,
        Signup,
        /// <summary>The account exists but has no record: write the first one under the name just typed.</summary>
        WriteRecord,
        SignedIn,
    }

    /// <summary>
    /// Signs in; on first use asks for a name and signs up, then signs in again. Failures offer a retry popup,
    /// without limit. Ends signed in, with the name handed to the next local avatar and the start button usable.
    /// Every wait checks once per frame.
    /// </summary>
    private IEnumerator ProcessSignin()
    {
        var result = new SigninResult();
        var step = SigninStep.Signin;
        // Set when the account signed in on this device has no record: the name entry then leads to writing one.
        bool recordMissing = false;
        while (true)
        {
            switch (step)
            {
                case SigninStep.Signin:
                    yield return WaitForLocalServer();
                    result = new SigninResult();
                    var signin = result;
                    Mbaas.Signin(code => Deliver(signin, code));
                    while (!result.isResult) yield return null;
                    recordMissing = result.state >= 0 && Mbaas.userData is null;
                    if (recordMissing)
                    {
                        // A sign-up cut off between the account and its record: playing on as a nameless player
                        // would count kills that can never be saved.
                        Log.Warning(MissingRecordLogLine);
                        step = SigninStep.NameEntry;
                    }
                    else if (result.state >= 0) step = SigninStep.SignedIn;
                    else if (result.state == Mbaas.ResultNoUser) step = SigninStep.NameEntry;
                    else if (result.state == Mbaas.ResultSavedAccountUnreadable)
                    {
                        // Signing in again cannot help: say so, then make a new account as on first use.
                        OpenNoticePopup(SavedAccountUnreadableMessage, result);
                        while (!result.isResult) yield return null;
                        step = SigninStep.NameEntry;
                    }
                    else
                    {
                        OpenRetryPopup(SigninRetryMessage, result);
                        while (!result.isResult) yield return null;
                    }
                    break;

                case SigninStep.NameEntry:
                    ShowNameEntry();
                    while (!_isCompletePlayerName) yield return null;
                    _popupPlayerName?.SetActive(false);
                    step = recordMissing ? SigninStep.WriteRecord : SigninStep.Signup;
                    break;

                case SigninStep.WriteRecord:
                    result.state = 0;
                    result.isResult = false;
                    var writing = result;
                    Mbaas.CreateMissingRecord(_inputFieldPlayerName?.Text ?? "", code => Deliver(writing, code));
                    while (!result.isResult) yield return null;
                    if (result.state >= 0) step = SigninStep.Signin;
                    else if (result.state == Mbaas.ResultNoUser)
                    {
                        // The account went meanwhile: a first use after all, with the name already typed.
                        recordMissing = false;
                        step = SigninStep.Signup;
                    }
                    else
                    {
                        OpenRetryPopup(SignupRetryMessage, result);
                        while (!result.isResult) yield return null;
                    }
                    break;

                case SigninStep.Signup:
                    result.state = 0;
                    result.isResult = false;
                    // The field's text as it stands, unchecked: an empty field signs up with an empty name.
                    var playerName = _inputFieldPlayerName?.Text ?? "";
                    yield return WaitForLocalServer();
                    var signup = result;
                    Mbaas.Signup(playerName, code => Deliver(signup, code));
                    while (!result.isResult) yield return null;
                    if (result.state >= 0) step = SigninStep.Signin;
                    else
                    {
                        OpenRetryPopup(SignupRetryMessage, result);
                        while (!result.isResult) yield return null;
                    }
                    break;

                default:
                    CompleteSignin();
                    yield break;
            }
        }
    }

    /// <summary>
    /// The account service of a local server lives in it: on a retry it is started again if it ended meanwhile (or
    /// started now that the address names this machine), then waited for until it listens (or has ended).
    /// </summary>
    private IEnumerator WaitForLocalServer()
    {
        LocalServerStarter.RestartIfEnded(World);
        for (float waited = 0f; !LocalServerStarter.IsReadyOrNone && waited < LocalServerWaitSeconds; waited += World.Time.UnscaledDeltaTime)
            yield return null;
    }

    private static void Deliver(SigninResult result, int code)
    {
        result.state = code;
        result.isResult = true;
    }

    /// <summary>
    /// A one-button popup, naming why the step failed, whose button ("Retry") clears the failure, closes the popup
    /// and lets the routine retry.
    /// </summary>
    private void OpenRetryPopup(string failedLine, SigninResult result)
    {
        var trouble = Mbaas.lastTrouble;
        var text = AccountTroubleText.Retry(failedLine, trouble, PortTakenHint.For(World, trouble));
        OpenNoticePopup(text, result)?.SetCaptions(AccountTroubleText.RetryCaption);
    }

    /// <summary>A one-button popup whose button clears the result, closes the popup and lets the routine go on.</summary>
    private static Popup? OpenNoticePopup(string message, SigninResult result)
    {
        result.isResult = false;
        return AppController.AddPopupCommonMessage(message, Popup.Style.Ok, (popup, _, _) =>
        {
            result.isResult = true;
            result.state = 0;
            popup.Close();
        });
    }

    private void ShowNameEntry()
    {
        Log.Info(NameEntryLogLine);
        _popupPlayerName?.SetActive(true);
        _isCompletePlayerName = false;
        // Ready to type at once, as a name entry should be.
        _inputFieldPlayerName?.Focus();
    }

    private void CompleteSignin()
    {
        var name = Mbaas.userData?.playerName ?? NamelessPlayerName;
        if (NetworkController.instance?.PlayerTemplate?.GetComponent<Player>() is { } player) player.playerName = name;
        // The name comes from the account service: control characters must not start a log line of their own.
        Log.Info(LoginLogPrefix + LogText.Printable(name));
        _isSignin = true;
        if (_buttonStart is not null) _buttonStart.Interactable = true;
    }
}
